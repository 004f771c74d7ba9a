using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The resource templates of the core services: the ball pool and the sound-clip holder.</summary>
public static class CoreTemplates
{
    public static void Install(World world)
    {
        world.templates["ObjectPool"] = objectPool;
        world.templates["soundSource"] = soundSource;
    }

    public static GameObject objectPool(Transform? parent)
    {
        var go = new GameObject("ObjectPool", parent);
        var pool = go.AddComponent<ObjectPool>();
        pool.ball = FieldTemplates.ball;
        return go;
    }

    public static GameObject soundSource(Transform? parent)
    {
        var go = new GameObject("soundSource", parent);
        go.AddComponent<SoundSource>();
        return go;
    }

    /// <summary>Makes an object from the world's template of that name, or from the built-in one.</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        if (World.Current.templates.TryGetValue(name, out var make)) return make(parent);
        Log.Warn($"no template named {name}; using the built-in one");
        return name switch
        {
            "ObjectPool" => objectPool(parent),
            "soundSource" => soundSource(parent),
            _ => throw new ArgumentException($"no built-in template named {name}", nameof(name)),
        };
    }
}
