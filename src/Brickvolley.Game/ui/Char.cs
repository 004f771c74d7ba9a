using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Test animator of a character sprite: walks (frames 1, 2) while the A key is held, else stands (frame 3).</summary>
public class Char : Behaviour
{
    public Sprite? img;
    public bool motionPlay;
    public int num = 1;
    public float t = 0.2f;

    /// <summary>Whether the A key is held; tests may supply their own.</summary>
    public Func<bool> keyAHeld = () => Input.GetKey(KeyCode.A);

    public override void Start()
    {
        img ??= GetComponent<Sprite>();
        t = 0.2f;
    }

    public override void Update()
    {
        if (motionPlay)
        {
            t -= Time.deltaTime;
            if (t <= 0)
            {
                t = 0.2f;
                if (img != null) img.spriteName = "character_test" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
                num += 1;
                if (num == 3) num = 1;
            }
        }
        if (keyAHeld()) motionPlay = true;
        else
        {
            t = 0.2f;
            motionPlay = false;
            if (img != null) img.spriteName = "character_test3";
        }
    }
}
