/*
 * Supplies the scene pieces that engine tests share. A Probe writes each callback and message as
 * "label:event" into a list, and several probes given the same list by Kit.Probe show the order of
 * events between objects. Ball and Box build colliders for contact tests, and Step advances the
 * host by one small frame.
 */
using System.Numerics;

namespace Brickvolley.Engine.Tests;

/// <summary>Records what happened to it, in order, into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> journal = new();
    public string label = "";
    public Action<Probe>? onFixed, onUpdate;
    public Action<Probe, Collider2D>? onContact;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<Probe>("ping", p => p.journal.Add($"{p.label}:ping"));
        t.On<Probe>("pong", p => p.journal.Add($"{p.label}:pong"));
        // Goes through Invoke with no delay instead of adding "pong" directly, so the journal
        // shows when the engine delivers a message sent from inside a handler.
        t.On<Probe>("chain", p => { p.journal.Add($"{p.label}:chain"); p.Invoke("pong", 0f); });
        t.On<Probe>("boom", _ => throw new InvalidOperationException("boom"));
        t.On<Probe>("arg", (p, m) => p.journal.Add($"{p.label}:arg {m.Int} {m.Str}"));
    }

    public override void Start() => journal.Add($"{label}:start");
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook adds comes after it in the
    /// journal.
    /// </summary>
    public override void FixedUpdate() { journal.Add($"{label}:fixed"); onFixed?.Invoke(this); }
    public override void Update() { journal.Add($"{label}:update"); onUpdate?.Invoke(this); }
    public override void OnTriggerEnter(Collider2D other) { journal.Add($"{label}:contact {other.name}"); onContact?.Invoke(this, other); }
    public override void OnDestroy() => journal.Add($"{label}:destroy");
}

internal static class Kit
{
    public static Probe Probe(this GameObject go, List<string> journal, string label)
    {
        var p = go.AddComponent<Probe>();
        // Set only after AddComponent returns; anything journalled during that call would land in
        // the probe's own default list.
        p.journal = journal;
        p.label = label;
        return p;
    }

    public static GameObject Ball(Transform parent, string name, Vector2 at, float radius = 12f)
    {
        var go = new GameObject(name, parent) { tag = "BALL" };
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<CircleCollider>().radius = radius;
        return go;
    }

    public static GameObject Box(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<AreaTrigger>().size = size;
        return go;
    }

    /// <summary>Runs exactly one fixed step at time scale 1.</summary>
    public static void Step(this HeadlessHost host) => host.Frame(0.008f);
}
