using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Swaps a picture for its country's variant: the last two letters of the sprite name become the country code.</summary>
public class Img_local : Behaviour
{
    public override void Start()
    {
        var s = GetComponent<Sprite>();
        if (s == null) return;
        var name = s.spriteName;
        if (name.Length < 2)
        {
            Log.Warn($"localised sprite name too short: \"{name}\"");
            return;
        }
        s.spriteName = name[..^2] + NativeManager.countryCode.ToLowerInvariant();
        s.MakePixelPerfect();
    }
}
