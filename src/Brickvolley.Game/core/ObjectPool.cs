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
        _parking.Clear();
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
        _parking.Unpark(go);
        return go;
    }

    /// <summary>Takes a ball back; its state was reset by the ball itself.</summary>
    public void pushBall(GameObject item)
    {
        item.transform.localPosition = parkPosition;
        item.transform.SetParent(transform.parent);
        ballList.Add(item);
        _parking.Park(item, world);
    }

    private readonly Parking _parking = new();

    /// <summary>
    /// Switches off the colliders of idle balls, which would otherwise be looked at by every detection of a
    /// screen that has fired hundreds of balls. Out of sight they touch nothing, so the only trace of an idle
    /// ball's collider is what it overlapped before it went idle, which the first detection at the parking place
    /// wipes: the switch waits for the next fixed step to begin, and a ball taken again before then is left
    /// exactly as it came.
    /// </summary>
    private sealed class Parking : IFixedStep
    {
        private readonly List<CircleCollider> _waiting = new();
        private readonly HashSet<CircleCollider> _off = new();
        private World? _world;

        public void Park(GameObject ball, World world)
        {
            if (_world != world)
            {
                Clear();
                _world = world;
                world.AddFixedStep(this);
            }
            var c = ball.GetComponent<CircleCollider>();
            if (c != null && c.enabled) _waiting.Add(c);
        }

        public void Unpark(GameObject ball)
        {
            var c = ball.GetComponent<CircleCollider>();
            if (c == null) return;
            if (_off.Remove(c)) c.enabled = true;
            else RefList.RemoveFirst(_waiting, c);
        }

        public void FixedStep()
        {
            if (_waiting.Count == 0) return;
            foreach (var c in _waiting)
                // A ball set moving again (its motion switches the collider back on each step) is left alone.
                if (!c.gameObject.destroyed && c.enabled && c.owner is BallScript { isSet: false } && _off.Add(c)) c.enabled = false;
            _waiting.Clear();
        }

        public void Clear()
        {
            _waiting.Clear();
            _off.Clear();
        }
    }
}
