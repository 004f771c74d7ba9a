using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Idle balls, first in first out. Grows by one whenever a ball is asked for and none is idle; never
/// destroys balls, so after the first large volley of a screen no more are made.
/// </summary>
public class ObjectPool : Singleton<ObjectPool>
{
    /// <summary>Out of sight.</summary>
    public static readonly Vector3 parkPosition = new(1000, 0, 0);

    /// <summary>The ball template: makes one ball under the given parent.</summary>
    public Func<Transform?, GameObject> ball = FieldTemplates.ball;
    /// <summary>The field panel of the current mode; balls in flight are its children.</summary>
    public Transform? parent;
    public List<GameObject> ballList = new();

    public override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    /// <summary>Whether a live pool object is in the scene.</summary>
    public static bool exists
    {
        get
        {
            var found = new List<ObjectPool>();
            World.Current.Collect(found);
            return found.Exists(p => !p.gameObject.destroyed);
        }
    }

    /// <summary>At every mode screen start: balls go under the new field panel.</summary>
    public void init()
    {
        var panel = Vars.activeController?.gamePanelTransform;
        if (panel != null) parent = panel;
        // Idle balls belonged to the previous screen and went away with it.
        ballList.Clear();
    }

    public GameObject createBall()
    {
        var go = ball(parent);
        go.transform.localPosition = parkPosition;
        return go;
    }

    public GameObject popBall()
    {
        if (ballList.Count == 0) ballList.Add(createBall());
        var go = ballList[0];
        ballList.RemoveAt(0);
        go.transform.SetParent(parent);
        return go;
    }

    /// <summary>Takes a ball back; its state was reset by the ball itself.</summary>
    public void pushBall(GameObject item)
    {
        item.transform.localPosition = parkPosition;
        item.transform.SetParent(transform.parent);
        ballList.Add(item);
    }
}
