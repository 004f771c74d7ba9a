using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Animation clips of the mode screens: the shooter's swing and the speed-up banner.</summary>
public static class StageArt
{
    public const float SpeedUpLength = 1.4f;

    public static void Register()
    {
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
