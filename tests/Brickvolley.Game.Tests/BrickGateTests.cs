/*
 * Follows a gate's picture while it opens and closes, for gate types 22 and 26. setOpen toggles:
 * it flips isOpen at once and schedules the pictures, which come later as time passes. Record
 * steps the host in 10 ms frames and notes each change of the picture, so names and times can be
 * compared with the expected sequence.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>The open/close pictures of the gates, frame by frame over time.</summary>
public class BrickGateTests
{
    /// <summary>
    /// The picture shown at the start is not listed, so an opening begins with "close2" and not
    /// with "close". Times count from the call, which has to follow setOpen directly. At 100 frames
    /// a second, 1.5 s makes 150 steps.
    /// </summary>
    private static List<(float t, string name)> Record(FieldKit kit, BRICK gate, float seconds)
    {
        var seen = new List<(float, string)>();
        var start = Time.time;
        var last = gate.lockImg.spriteName;
        for (var i = 0; i < seconds * 100; i++)
        {
            kit.host.Frame(0.01f);
            if (gate.lockImg.spriteName != last)
            {
                last = gate.lockImg.spriteName;
                seen.Add((Time.time - start, last));
            }
        }
        return seen;
    }

    [Theory]
    [InlineData(22, "brick_close2,brick_close3,brick_close4,brick_open", "brick_close4,brick_close3,brick_close2,brick_close")]
    [InlineData(26, "brick_block_close2,brick_block_close3,brick_block_close4,brick_block_open",
        "brick_block_close4,brick_block_close3,brick_block_close2,brick_block_close")]
    // Each frame is rescheduled from the frame it ran in, so 10 ms frames drift by up to one frame a step.
    public void GateFramesRunEvery0point3sAfterA0point2sDelay(int type, string opening, string closing)
    {
        var kit = new FieldKit();
        var gate = kit.Brick(FieldTemplates.brick_obj, 2, 2, 4, type);

        gate.setOpen();
        Assert.True(gate.isOpen, "the flag changes at once");
        var open = Record(kit, gate, 1.5f);
        Assert.Equal(opening.Split(','), open.Select(s => s.name));
        var times = open.Select(s => s.t).ToArray();
        // The first picture comes after 0.2 s and the others 0.3 s apart, ending at 1.1 s. Up to
        // 10 ms of drift in each of four steps makes 40 ms, which the tolerance of 0.045 covers.
        Assert.Equal(new[] { 0.2f, 0.5f, 0.8f, 1.1f }, times, new Near(0.045f));

        gate.setOpen();
        Assert.False(gate.isOpen);
        var close = Record(kit, gate, 1.5f);
        Assert.Equal(closing.Split(','), close.Select(s => s.name));
        Assert.Equal(5, gate.animNum);
    }

    [Fact]
    public void ToggleDuringTheSequenceRestartsIt()
    {
        var kit = new FieldKit();
        var gate = kit.Brick(FieldTemplates.brick_obj, 2, 2, 4, 22);
        gate.setOpen();
        // By 0.55 s two of the four opening pictures have been shown and the third is pending. The
        // second toggle has to cancel it, or it would be drawn over the closing sequence. The 2 s
        // that follow are more than the 1.1 s a full sequence takes.
        kit.host.RunFor(0.55f);
        gate.setOpen();
        kit.host.RunFor(2f);
        Assert.Equal("brick_close", gate.lockImg.spriteName);
        foreach (var step in new[] { "OpenAnim", "CloseAnim", "lockOpenAnim", "lockCloseAnim" })
            Assert.False(gate.IsInvoking(step), $"{step} still scheduled");
    }

    /// <summary>
    /// Treats two floats as equal within the tolerance. The hash is constant because values that
    /// count as equal must share one.
    /// </summary>
    private sealed class Near(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tol;
        public int GetHashCode(float v) => 0;
    }
}
