/*
 * Drives a TextField through the headless host's keyboard and checks the size test for PNG bytes
 * received at run time. The field tests type characters, then read the text, the label, the submit
 * callback and the host's text focus flag. The picture test is independent of them and needs no
 * host.
 */
namespace Brickvolley.Engine.Tests;

public class TextFieldTests
{
    [Fact]
    public void TypingEditsWithinTheLimitAndTheFilterAndReturnSubmits()
    {
        var host = new HeadlessHost();
        var go = new GameObject("field");
        var label = go.AddComponent<Label>();
        var field = go.AddComponent<TextField>();
        field.label = label;
        field.maxLength = 5;
        field.accept = char.IsLetter;
        string? submitted = null;
        field.onSubmit = t => submitted = t;

        // The digit fails the letter filter and the bell is dropped, leaving three letters.
        host.Type("ab1c\u0007");
        Assert.Equal("abc", field.text);
        // Three backspaces empty the field, then the limit of 5 cuts six letters to five.
        host.Type("\b\b\bxyzuvw");
        Assert.Equal("xyzuv", field.text);
        // Seven backspaces on five letters: the two extra ones must do nothing.
        host.Type("\b\b\b\b\b\b\b");
        Assert.Equal("", field.text);
        host.Type("ok");
        Assert.StartsWith("ok", label.text); // with the caret
        host.Key(KeyCode.Return);
        Assert.Equal("ok", submitted);
    }

    [Fact]
    public void AFocusedFieldAsksTheHostForTextUntilItLosesFocus()
    {
        var host = new HeadlessHost();
        var field = new GameObject("field").AddComponent<TextField>();
        host.Frame();
        Assert.True(host.input.textFocus);
        field.focused = false;
        host.Type("a");
        Assert.False(host.input.textFocus);
        Assert.Equal("", field.text);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, false, 0, 0)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 5, 0, 0, 0, 7 }, true, 5, 7)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0x10, 0, 0, 0, 0, 7 }, true, 4096, 7)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x44, 0x41, 0x54, 0, 0, 0, 5, 0, 0, 0, 7 }, false, 0, 0)]
    public void PicturesReceivedAtRunTimeMustBePngsOfASensibleSize(byte[] bytes, bool png, int w, int h)
    {
        Assert.Equal(png, RuntimePictures.TryPngSize(bytes, out var pw, out var ph));
        Assert.Equal((w, h), (pw, ph));
        // Put must also refuse a readable PNG wider than MaxSide. Only the width is compared
        // because the heights in these rows are 0 or 7.
        Assert.Equal(png && w <= RuntimePictures.MaxSide, new RuntimePictures().Put("x", bytes));
    }
}
