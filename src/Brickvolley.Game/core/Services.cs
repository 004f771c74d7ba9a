/*
 * Gives the game's services a callable surface whose methods hold no logic: void ones return at
 * once, the sound calls return null and the advert query answers false. The exceptions are
 * createBall and popBall, which throw, and getSnd, which builds a clip. No method here reads or
 * changes a field, so calls depend on no order and pass no state between services.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Loads the profile into Vars and writes the star record. (Skeleton.)</summary>
public partial class LoadVars : Singleton<LoadVars>
{
    public void Init() { }
    public void saveStar(int getStar) { }
    public void useCoin() { }
}

/// <summary>Idle balls, first in first out. (Skeleton.)</summary>
public partial class ObjectPool : Singleton<ObjectPool>
{
    public Func<Transform?, GameObject> ball = FieldTemplates.ball;
    public Transform? parent;
    public List<GameObject> ballList = new();

    public void init() { }
    public GameObject createBall() => throw new NotImplementedException();
    /// <summary>
    /// Throws even when ballList holds an idle ball, since the list is not consulted.
    /// </summary>
    public GameObject popBall() => throw new NotImplementedException();
    /// <summary>
    /// The ball is neither queued in ballList nor moved or reparented.
    /// </summary>
    public void pushBall(GameObject item) { }
}

/// <summary>The sound service. (Skeleton.)</summary>
public partial class AudioManager : Singleton<AudioManager>
{
    /// <summary>
    /// Null means no voice was started, so callers must check before using the result.
    /// </summary>
    public AudioSource? Play(AudioClip clip, float volume) => null;
    public AudioSource? PlayBounce(AudioClip clip, float volume) => null;
    public AudioSource? PlayLazer(AudioClip clip, float volume) => null;
    public AudioSource? PlayMusic(AudioClip music, float volume) => null;
    public void StopMusic() { }
    public void Stop(AudioSource voice) { }
    public void PauseFX() { }
    public void UnpauseFX() { }
    public void PauseMusic() { }
    public void UnpauseMusic() { }
}

/// <summary>The twelve clips by name. (Skeleton.)</summary>
public partial class SoundSource : Behaviour
{
    /// <summary>
    /// Each call makes a new clip with an empty sample array, so asking twice for one name gives
    /// two distinct objects.
    /// </summary>
    public AudioClip getSnd(string name) => new(name, Array.Empty<float>(), 22050);
}

/// <summary>Game services: sign-in, leaderboards, achievements, cloud save. (Skeleton.)</summary>
public partial class NativeManager : Singleton<NativeManager>
{
    public static string countryCode = "en";
    public void Init() { }
    public void sendStar(int star) { }
    public void gameSave() { }
}

/// <summary>Adverts. (Skeleton.)</summary>
public partial class AdMobManager : Singleton<AdMobManager>
{
    public bool isShowReward;
    public void Init() { }
    public void bannerShow_1() { }
    public void bannerShow_2() { }
    public void ShowInterstitialAd() { }
    /// <summary>
    /// Stays false whatever isShowReward holds.
    /// </summary>
    public bool isRewardAdsReady() => false;
}
