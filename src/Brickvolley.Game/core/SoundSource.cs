/*
 * Builds the game's sounds once when the object awakes and hands them out by name through getSnd.
 * Awake fills the fields from SoundSynth, then publishes the object in Vars.soundSource.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The game's twelve clips under their fixed names.</summary>
public class SoundSource : Behaviour
{
    /// <summary>
    /// Null until Awake has run, despite the non-null type, so getSnd returns null before then.
    /// </summary>
    public AudioClip snd_bgm = null!;
    public AudioClip snd_btn = null!;
    public AudioClip snd_gameSet = null!;
    public AudioClip snd_shotSet = null!;
    public AudioClip snd_shopResult = null!;
    public AudioClip snd_bounce = null!;
    public AudioClip snd_lazer = null!;
    public AudioClip snd_call = null!;
    public AudioClip snd_hole = null!;
    public AudioClip snd_win = null!;
    public AudioClip snd_continue = null!;
    public AudioClip snd_gameOver = null!;

    public override void Awake()
    {
        // The name must match a case in SoundSynth.Make exactly: an unknown one raises no error
        // and yields the button click's samples. A second SoundSource reuses the cached samples.
        snd_bgm = SoundSynth.Clip("snd_bgm");
        snd_btn = SoundSynth.Clip("snd_btn");
        snd_gameSet = SoundSynth.Clip("snd_gameSet");
        snd_shotSet = SoundSynth.Clip("snd_shotSet");
        snd_shopResult = SoundSynth.Clip("snd_shopResult");
        snd_bounce = SoundSynth.Clip("snd_bounce");
        snd_lazer = SoundSynth.Clip("snd_lazer");
        snd_call = SoundSynth.Clip("snd_call");
        snd_hole = SoundSynth.Clip("snd_hole");
        snd_win = SoundSynth.Clip("snd_win");
        snd_continue = SoundSynth.Clip("snd_continue");
        snd_gameOver = SoundSynth.Clip("snd_gameOver");
        // Set after the clips, so whoever finds the object here can play any of them. The last
        // instance to awake wins; Vars.Reset clears it.
        Vars.soundSource = this;
        // Keeps the object behind Vars.soundSource alive across screen changes.
        GameObject.DontDestroyOnLoad(gameObject);
    }

    /// <summary>The clip of that name; any other name gets the button click.</summary>
    public AudioClip getSnd(string name) => name switch
    {
        "snd_bgm" => snd_bgm,
        "snd_btn" => snd_btn,
        "snd_gameSet" => snd_gameSet,
        "snd_shotSet" => snd_shotSet,
        "snd_shopResult" => snd_shopResult,
        "snd_bounce" => snd_bounce,
        "snd_lazer" => snd_lazer,
        "snd_call" => snd_call,
        "snd_hole" => snd_hole,
        "snd_win" => snd_win,
        "snd_continue" => snd_continue,
        "snd_gameOver" => snd_gameOver,
        _ => snd_btn,
    };
}
