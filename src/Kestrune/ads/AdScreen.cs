using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Ui;

namespace Kestrune.Ads;

/// <summary>
/// A full-screen ad above every scene: a picture (or, in test mode, a labelled card) with a close button. Nothing
/// below takes taps while it shows. Built on the first show, kept across scenes.
/// </summary>
public sealed class AdScreen : Component
{
    public const string ObjectName = "AdScreen";

    private Image? _picture;
    private Label? _label;
    private GameObject? _card;
    private Action? _onClose;
    private Action? _onPicture;
    private Action? _onBack;

    public static AdScreen Get(GameEngine engine)
    {
        if (engine.Find(ObjectName)?.GetComponent<AdScreen>() is { } existing)
            return existing;
        var (holder, dim) = UiKit.Overlay(engine, ObjectName, 1100, new Color(8, 6, 30, 235));
        var screen = holder.AddComponent<AdScreen>();
        screen._picture = UiKit.Box(null, "Picture", dim.GameObject, GameEngine.CanvasSize / 2, new Vector2(1600, 900), Color.White,
            ShapeKind.Rectangle);
        screen._picture.RaycastTarget = true;
        screen._picture.GameObject.AddComponent<Button>().OnClick.AddListener(() => screen._onPicture?.Invoke());
        var card = UiKit.Box(null, "Card", dim.GameObject, GameEngine.CanvasSize / 2, new Vector2(1200, 640), UiKit.Panel,
            ShapeKind.RoundedRectangle, 36f);
        card.BorderWidth = 3f;
        card.BorderColor = UiKit.PanelLight;
        screen._card = card.GameObject;
        screen._label = UiKit.Text(null, "Label", screen._card, new Vector2(600, 270), new Vector2(1100, 200), "", 140, UiKit.Gold,
            FontWeight.ExtraBold);
        UiKit.Text(null, "Note", screen._card, new Vector2(600, 430), new Vector2(1100, 80),
            "Shown in test mode: no ad network was asked.", 40);
        UiKit.Button(null, "CloseButton", dim.GameObject, new Vector2(1810, 70), new Vector2(180, 80), "Close", UiKit.PanelLight,
            () => screen._onClose?.Invoke());
        holder.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Shows the picture, or, with none, the card with <paramref name="caption"/>. Esc does what the close button
    /// does unless <paramref name="onBack"/> says otherwise.
    /// </summary>
    public void Show(Picture? picture, string caption, Action onClose, Action? onPicture = null, Action? onBack = null)
    {
        _onClose = onClose;
        _onPicture = onPicture;
        _onBack = onBack;
        _picture!.Picture = picture;
        _picture.GameObject.SetActive(picture is not null);
        if (picture is not null)
            _picture.GameObject.Size = Fit(picture);
        _label!.Text = caption;
        _card!.SetActive(picture is null);
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        _onClose = null;
        _onPicture = null;
        _onBack = null;
        GameObject.SetActive(false);
    }

    public bool Showing => GameObject.ActiveSelf;

    private IDisposable? _backHandle;

    // Esc while the ad is up: the newest back handler wins, so nothing behind the ad reacts.
    protected override void OnEnable() => _backHandle = Engine.Input.PushBackHandler(this, () => (_onBack ?? _onClose)?.Invoke());

    protected override void OnDisable()
    {
        _backHandle?.Dispose();
        _backHandle = null;
    }

    // The whole picture, centred, as large as fits beside the close button.
    private static Vector2 Fit(Picture picture)
    {
        var scale = MathF.Min(1480f / picture.Width, 860f / picture.Height);
        return new Vector2(picture.Width * scale, picture.Height * scale);
    }
}
