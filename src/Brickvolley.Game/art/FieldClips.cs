using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The field's animation clips: brick hit and entry, laser beam, bomb blast, hole swirl, break burst.</summary>
public static class FieldClips
{
    public const string BreakBurst = "EFFECT_BREAK";

    public static void Install()
    {
        // The colour range is field state too; registering it here puts it under the host's reset.
        ColorManager.Reset();

        AnimClips.Register(new AnimClip("HIT", 0.15f, false, Hit, HitRest));
        AnimClips.Register(new AnimClip("BRICK_IN", 0.3f, false, BrickIn, go => go.transform.localScale = Vector3.One));
        AnimClips.Register(new AnimClip("RAZER", 0.35f, false, Razer, Flat));
        AnimClips.Register(new AnimClip("BOMB", 0.4f, false, Bomb, go => go.transform.localScale = new Vector3(0, 0, 1)));
        AnimClips.Register(new AnimClip("HOLL", 0.4f, false, Holl, HollRest));
        AnimClips.Register(new AnimClip(BreakBurst, 0.5f, false, Burst));
    }

    private static float Bump(float t, float length) => MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f));

    // A quick squash of the body and its overlay, with the hit flash fading out.
    // A brick reaches its parts through its own fields; the names are the fallback for other objects.
    private static void Hit(GameObject go, float t)
    {
        // Every hit starts the clip at 0, where the bump is sin(0) = 0: no call for it.
        var k = t <= 0 ? 0f : Bump(t, 0.15f) * 0.12f;
        var scale = new Vector3(1 + k, 1 - k, 1);
        var (img, lockImg, hit) = Parts(go);
        if (img != null) img.localScale = scale;
        if (lockImg != null) lockImg.localScale = scale;
        if (hit != null)
        {
            hit.enabled = t < 0.15f;
            // Bright, but never so white that the number on the brick vanishes.
            hit.alpha = 0.55f * (1f - Math.Clamp(t / 0.15f, 0f, 1f));
        }
    }

    private static void HitRest(GameObject go)
    {
        var (img, lockImg, hit) = Parts(go);
        if (img != null) img.localScale = Vector3.One;
        if (lockImg != null) lockImg.localScale = Vector3.One;
        if (hit != null) hit.enabled = false;
    }

    private static (Transform? img, Transform? lockImg, Sprite? hit) Parts(GameObject go)
    {
        var b = go.GetComponent<BRICK>();
        if (b != null && b.img != null) return (b.img.transform, b.lockImg?.transform, b.hit);
        return (go.transform.Find("img"), go.transform.Find("lockImg"), go.transform.Find("hit")?.gameObject.GetComponent<Sprite>());
    }

    private static void BrickIn(GameObject go, float t)
    {
        var u = Math.Clamp(t / 0.3f, 0f, 1f);
        var e = 1 - (1 - u) * (1 - u);
        go.transform.localScale = new Vector3(e, e, 1);
    }

    // The beam opens to full thickness, holds, and closes again, flashing bright as it fires.
    private static void Razer(GameObject go, float t)
    {
        float h;
        if (t < 0.08f) h = t / 0.08f;
        else if (t < 0.22f) h = 1f;
        else h = Math.Clamp(1f - (t - 0.22f) / 0.13f, 0f, 1f);
        var s = go.transform.localScale;
        go.transform.localScale = new Vector3(s.X, h, s.Z);
        var sp = go.GetComponent<Sprite>();
        if (sp != null)
        {
            var flash = 1f - Math.Clamp(t / 0.35f, 0f, 1f) * 0.4f;
            sp.color = new Color(1f, 1f, 1f, flash);
        }
    }

    private static void Flat(GameObject go)
    {
        var s = go.transform.localScale;
        go.transform.localScale = new Vector3(s.X, 0, s.Z);
    }

    // The blast ring grows over the 3 × 3 block and fades.
    private static void Bomb(GameObject go, float t)
    {
        var u = Math.Clamp(t / 0.4f, 0f, 1f);
        // Out fast, then it lingers over the block while it fades.
        var e = 1f - (1f - u) * (1f - u) * (1f - u);
        var k = u >= 1f ? 0f : 0.6f + 2.6f * e;
        go.transform.localScale = new Vector3(k, k, 1);
        var sp = go.GetComponent<Sprite>();
        if (sp != null) sp.alpha = 1f - u * u;
    }

    private static void Holl(GameObject go, float t)
    {
        var u = Math.Clamp(t / 0.4f, 0f, 1f);
        var k = 1f + 0.35f * MathF.Sin(MathF.PI * u);
        go.transform.localScale = new Vector3(k, k, 1);
        go.transform.localRotation = -360f * u;
    }

    private static void HollRest(GameObject go)
    {
        go.transform.localScale = Vector3.One;
        go.transform.localRotation = 0;
    }

    private static void Burst(GameObject go, float t)
    {
        var u = Math.Clamp(t / 0.5f, 0f, 1f);
        var k = 0.6f + u;
        go.transform.localScale = new Vector3(k, k, 1);
        // Fade without brightening a burst whose colour is already half transparent (particle colours).
        var sp = go.GetComponent<Sprite>();
        if (sp != null) sp.alpha = MathF.Min(sp.alpha, 1f - u);
    }
}
