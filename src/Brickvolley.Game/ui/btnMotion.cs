/*
 * Swaps a button's sprite for its child picture for half a second, over and over. Start schedules
 * motion, then motion and motionReset schedule each other by name. Either picture may be missing.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Makes a button flash its alternate picture (child "Texture") now and then.</summary>
public class btnMotion : Behaviour
{
    public Sprite? img;
    public TextureView? img2;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<btnMotion>(nameof(motion), b => b.motion());
        t.On<btnMotion>(nameof(motionReset), b => b.motionReset());
    }

    public override void Start()
    {
        img = GetComponent<Sprite>();
        img2 = transform.Find("Texture")?.gameObject.GetComponent<TextureView>();
        if (img2 != null) img2.gameObject.SetActive(false);
        // A draw of 12 waits 1.2 seconds; the random start keeps several buttons from flashing in
        // step.
        Invoke(nameof(motion), Rand.Range(5, 30) / 10f);
    }

    public void motion()
    {
        if (img != null) img.enabled = false;
        if (img2 != null) img2.gameObject.SetActive(true);
        Invoke(nameof(motionReset), 0.5f);
    }

    public void motionReset()
    {
        if (img != null) img.enabled = true;
        if (img2 != null) img2.gameObject.SetActive(false);
        Invoke(nameof(motion), Rand.Range(20, 90) / 10f);
    }
}
