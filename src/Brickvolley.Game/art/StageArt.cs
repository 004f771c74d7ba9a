using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Looks and clips of the mode screens: the shooter's swing, the speed-up banner, the item and HP-down
/// flashes, the field shake and the result stars.
/// </summary>
public static class StageArt
{
    public const float SpeedUpLength = 1.4f;
    public const float FlashLength = 0.6f;
    public const float ShakeLength = 0.4f;
    public const float StarLength = 0.35f;

    public static void Register()
    {
        SpriteLooks.Register("item_flash", new SpriteLook(LookShape.RoundRect, Color.white.WithAlpha(0.35f), 720, 880, 0.03f));
        SpriteLooks.Register("hp_down_flash", new SpriteLook(LookShape.RoundRect, Color.white.WithAlpha(0.4f), 720, 880, 0.03f,
            LookIcon.HpDown, Color.white.WithAlpha(0.5f)));

        // A flash over the field that fades out; the caller picks its colour.
        AnimClips.Register(new AnimClip("addBall", FlashLength, false,
            (go, t) =>
            {
                var w = go.GetComponent<Widget>();
                if (w != null) w.alpha = Math.Max(0f, 1f - t / FlashLength);
            },
            go =>
            {
                var w = go.GetComponent<Widget>();
                if (w != null) w.alpha = 0;
            }));

        // The whole field trembles sideways and settles back in place.
        AnimClips.Register(new AnimClip("hpDown", ShakeLength, false,
            (go, t) =>
            {
                var p = go.transform.localPosition;
                var k = t >= ShakeLength ? 0f : 12f * (1 - t / ShakeLength) * MathF.Sin(t * 60f);
                go.transform.localPosition = new System.Numerics.Vector3(k, p.Y, p.Z);
            },
            go =>
            {
                var p = go.transform.localPosition;
                go.transform.localPosition = new System.Numerics.Vector3(0, p.Y, p.Z);
            }));

        // A result star drops in large and settles to its size.
        AnimClips.Register(new AnimClip("StarEff", StarLength, false,
            (go, t) =>
            {
                var u = Math.Clamp(t / StarLength, 0f, 1f);
                var k = 1.8f - 0.8f * (1 - (1 - u) * (1 - u));
                go.transform.localScale = new System.Numerics.Vector3(k, k, 1);
                go.transform.localRotation = 40f * (1 - u);
            },
            go =>
            {
                go.transform.localScale = System.Numerics.Vector3.One;
                go.transform.localRotation = 0;
            }));

        // The shooter swings its "snap" child back and forth while the volley leaves.
        AnimClips.Register(new AnimClip("Snap", 0.24f, true,
            (go, t) =>
            {
                var snap = go.transform.Find("snap");
                if (snap != null) snap.localRotation = 35f * MathF.Sin(t / 0.24f * MathF.Tau);
            },
            go =>
            {
                var snap = go.transform.Find("snap");
                if (snap != null) snap.localRotation = 0;
            }));

        // The banner pops in, holds, fades and hides itself.
        AnimClips.Register(new AnimClip("SpeedUp", SpeedUpLength, false,
            (go, t) =>
            {
                var s = go.GetComponent<Sprite>();
                var pop = t < 0.2f ? 0.6f + 0.4f * (t / 0.2f) : 1f;
                go.transform.localScale = new System.Numerics.Vector3(pop, pop, 1);
                var fade = SpeedUpLength - 0.4f;
                if (s != null) s.alpha = t < fade ? 1f : Math.Max(0f, 1f - (t - fade) / 0.4f);
                if (t >= SpeedUpLength) go.SetActive(false);
            },
            go =>
            {
                go.transform.localScale = System.Numerics.Vector3.One;
                go.SetActive(false);
            }));
    }
}
