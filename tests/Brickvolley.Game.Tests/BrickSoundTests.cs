/*
 * Sets off bounces, triggers and item cells directly on objects made by FieldKit, then reads which
 * clip reached the voice fields of the shared AudioManager. Volumes are read from its list of
 * active voices. Field initialisers run in textual order, so the kit is built before
 * AudioManager.Instance is read.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>Which field events are heard, through which voice and at what volume.</summary>
public class BrickSoundTests
{
    private readonly FieldKit kit = new();
    private readonly AudioManager audio = AudioManager.Instance!;

    /// <summary>
    /// A voice without a clip gets an empty name instead of failing, so a test can look for name
    /// and volume as one pair.
    /// </summary>
    private IEnumerable<(string name, float volume)> Voices()
        => audio._activeAudio.Select(v => (v.source.clip?.name ?? "", v.defaultVolume));

    [Fact]
    public void CornerMovingAwayOnlyPlaysTheBounce()
    {
        var b = kit.Ball(Vector3.Zero, 150);
        b.bounce(11);
        Assert.Equal("snd_bounce", audio.bounce1?.clip?.name);
        Assert.Equal(Vector3.Zero, b.velocity_edge);
    }

    [Fact]
    public void SlantHalvingAndWallsAreSilent()
    {
        var b = kit.Ball(Vector3.Zero, 170);
        b.bounce(21);
        b.triggerTop();
        b.triggerSide();
        Assert.Null(audio.bounce1);
    }

    [Fact]
    public void LaserAndBombUseTheLaserVoicesAtFivePercent()
    {
        // Type 12 and type 15 are used one after the other so that both laser voice fields hold a
        // clip.
        var laser = kit.Brick(FieldTemplates.brick_item, 1, 1, 1, 12);
        var bomb = kit.Brick(FieldTemplates.brick_item, 2, 1, 1, 15);
        laser.useItem();
        bomb.useItem();
        Assert.Equal("snd_lazer", audio.Lazer1?.clip?.name);
        Assert.Equal("snd_lazer", audio.Lazer2?.clip?.name);
        Assert.Contains(("snd_lazer", 0.05f), Voices());
    }

    [Fact]
    public void HoleTakingABallPlaysTheHoleSoundQuietly()
    {
        var hole = kit.Brick(FieldTemplates.brick_item, 1, 1, 1, 16);
        FieldKit.Touch(hole, kit.Ball(FieldKit.Cell(1, 1), -90));
        Assert.Contains(("snd_hole", 0.01f), Voices());
    }
}
