using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The first screen: a splash that moves on to the more-games screen after six seconds.</summary>
public class Intro : Behaviour
{
    protected override void DefineMessages(MessageTable t) => t.On<Intro>(nameof(goNext), i => i.goNext());

    public override void Start() => Invoke(nameof(goNext), 6f);

    public void goNext()
    {
        Log.Info("aaaa");
        World.Current.LoadScreen("MORE");
    }
}
