using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Match;

/// <summary>
/// The overlay that says the connection is gone, kept through scene changes. The login paths show it; its one
/// button closes the game. Switching user removes it.
/// </summary>
public sealed class ConnectionLostController : Component, IConnectionLostWindow
{
    public const string ObjectName = "ConnectionLost";

    public GameObject? canvas;

    /// <summary>Whether the device reaches any network. The desktop has no such query, so it counts as reachable.</summary>
    public Func<bool> networkReachable = () => true;

    protected override void Start()
    {
        GameManager.Instance.connectionLost = this;
        if (!networkReachable())
            showDialog();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.connectionLost, this))
            GameManager.Instance.connectionLost = null;
    }

    public void showDialog() => canvas?.SetActive(true);

    public void ShowConnectionLost() => showDialog();

    public void closeApp() => Services.Device.Quit();

    public void destroy() => GameObject.Destroy(GameObject);

    /// <summary>Builds the overlay, hidden, above every scene; call it once, from the login scene.</summary>
    public static ConnectionLostController Create(GameEngine engine)
    {
        var (holder, dim) = UiKit.Overlay(engine, ObjectName, 1000, new Color(0, 0, 0, 190));
        var controller = holder.AddComponent<ConnectionLostController>();
        var panel = UiKit.Box(null, "Panel", dim.GameObject, GameEngine.CanvasSize / 2, new Vector2(760, 360), UiKit.Panel).GameObject;
        UiKit.Text(null, "Title", panel, new Vector2(380, 80), new Vector2(680, 70), "CONNECTION LOST", 52, UiKit.Gold,
            FontWeight.ExtraBold);
        UiKit.Text(null, "Text", panel, new Vector2(380, 170), new Vector2(680, 80),
            "Check your internet connection and start the game again.", 32).WordWrap = true;
        UiKit.Button(null, "CloseButton", panel, new Vector2(380, 285), new Vector2(260, 84), "CLOSE", new Color(200, 64, 64),
            controller.closeApp);
        controller.canvas = dim.GameObject;
        dim.GameObject.SetActive(false);
        return controller;
    }
}
