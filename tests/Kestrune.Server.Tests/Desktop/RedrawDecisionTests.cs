using System.Numerics;
using Kestrune.Desktop.Rendering;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Server.Tests.Desktop;

/// <summary>Whether the window draws again, read off a real object tree the way the desktop's loop reads it.</summary>
public sealed class RedrawDecisionTests : IDisposable
{
    private const double Start = 0.2;

    private readonly HeadlessHost _host = new();
    private readonly SceneRenderer _renderer = new(new FontLibrary("no-fonts"), new TextureCache());
    private readonly RedrawPolicy _policy = new();
    private readonly Label _label;
    private readonly GameObject _sparkle;
    private readonly TextInput _input;

    public RedrawDecisionTests()
    {
        var engine = _host.Engine;
        _label = engine.CreateObject("Caption").AddComponent<Label>();
        _label.Text = "Two Players";
        _sparkle = engine.CreateObject("Sparkle");
        _sparkle.AddComponent<Image>();
        _sparkle.Ambient = true;
        _input = engine.CreateObject("Name").AddComponent<TextInput>();
    }

    // what changes between two frames, seconds between them, what the second frame draws
    [Theory]
    [InlineData("nothing", 0.02, Redraw.None)]
    [InlineData("label text", 0.02, Redraw.Whole)]
    [InlineData("label moves", 0.02, Redraw.Whole)]
    [InlineData("sparkle moves", 0.02, Redraw.None)]
    [InlineData("sparkle moves", 0.12, Redraw.Decoration)]
    [InlineData("sparkle child appears", 0.12, Redraw.Decoration)]
    [InlineData("caret blinks", 0.4, Redraw.Whole)]
    [InlineData("focused, caret still lit", 0.1, Redraw.None)]
    public void DrawsOnlyWhenThePictureChanges(string change, double later, Redraw draws)
    {
        if (change.StartsWith("caret") || change.StartsWith("focused"))
            _input.Focus();
        Assert.Equal(Redraw.Whole, Decide(Start));

        switch (change)
        {
            case "label text":
                _label.Text = "Four Players";
                break;
            case "label moves":
                _label.GameObject.LocalPosition += new Vector2(0, 3);
                break;
            case "sparkle moves":
                _sparkle.Scale = new Vector2(0.5f);
                break;
            case "sparkle child appears":
                _host.Engine.CreateObject("Glint", _sparkle).AddComponent<Image>();
                break;
        }
        Assert.Equal(draws, Decide(Start + later));
    }

    [Fact]
    public void StillRunsKeepTheirPicturesWhileASparkleFadesOut()
    {
        var glint = _host.Engine.CreateObject("Glint");
        glint.AddComponent<Image>();
        glint.Ambient = true;
        glint.SetSiblingIndex(_sparkle.SiblingIndex + 1);
        var before = StillLayers.Runs(_renderer.Collect(_host.Engine));

        _sparkle.Alpha = 0f;
        var after = StillLayers.Runs(_renderer.Collect(_host.Engine));

        Assert.Equal([false, true, false], before.Select(r => r.Ambient));
        Assert.Equal(before.Count, after.Count);
        Assert.All(before.Zip(after), p => Assert.True(p.First.SamePicture(p.Second)));
        Assert.NotEqual(before[2].Part, after[2].Part);
    }

    private Redraw Decide(double now) =>
        _policy.Decide(FrameSignature.Of(_renderer.Collect(_host.Engine), now), now, focused: true, resized: false, minimized: false);

    public void Dispose() => _host.Dispose();
}
