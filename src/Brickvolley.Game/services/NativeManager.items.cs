namespace Brickvolley.Game;

public partial class NativeManager
{
    /// <summary>Completes the achievement of the given index; no platform is wired in yet, so nothing happens.</summary>
    public void achivementComplete(int index) { }
}
