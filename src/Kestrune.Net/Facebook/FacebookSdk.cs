using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

/// <summary>
/// Facebook for the desktop. Login is the OAuth code flow in the system browser with the answer sent to a loopback
/// address (state and S256 challenge checked); the token is kept in the protected credential store and taken back
/// on <see cref="Init"/>. Graph GETs go to the configured Graph address; app requests are the browser's app-request
/// dialog. The game counts as hidden from a dialog's opening until its answer comes back or the game window, having
/// lost focus to the browser, gets it back (<see cref="WindowFocusChanged"/>). Call on the main thread; every
/// callback comes on it. Without an app id it is not initialised and refuses everything.
/// </summary>
public sealed partial class FacebookSdk : IFacebookSdk, IDisposable
{
    public const string NotConfigured = HeadlessFacebookSdk.Refusal;

    /// <summary>The credential store's key of the kept token.</summary>
    public const string CredentialKey = FacebookTokenStore.Key;

    private readonly FacebookSdkSettings _settings;
    private readonly IMainThreadDispatcher _main;
    private readonly Func<string, bool> _openBrowser;
    private readonly Action<string> _log;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private readonly GraphHttp _graph;
    private readonly FacebookTokenStore _store;
    private Action<bool>? _onHideUnity;
    private BrowserDialog? _dialog;
    private bool _shown = true;

    /// <param name="openBrowser">Opens an address in the system browser (one argument, never a shell line); false when it could not.</param>
    public FacebookSdk(FacebookSdkSettings settings, HttpClient http, IMainThreadDispatcher main, ICredentialStore credentials,
        Func<string, bool> openBrowser, Action<string>? log = null, TimeProvider? time = null)
    {
        // Relative paths go below the base addresses, "v19.0" included, only when they end in "/".
        _settings = settings with { GraphAddress = Slashed(settings.GraphAddress), DialogAddress = Slashed(settings.DialogAddress) };
        _main = main;
        _openBrowser = openBrowser;
        _log = log ?? (_ => { });
        _time = time ?? TimeProvider.System;
        _http = http;
        _graph = new GraphHttp(http, _settings.GraphAddress);
        _store = new FacebookTokenStore(credentials, _time);
    }

    public bool Configured => _settings.Configured;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>True while a login or app-request dialog waits for its answer.</summary>
    public bool DialogOpen => _dialog is not null;

    public void Init(Action onInit, Action<bool> onHideUnity)
    {
        _onHideUnity = onHideUnity;
        IsInitialized = Configured;
        if (IsInitialized)
            CurrentAccessToken = _store.Load();
        else
            _log("Facebook is off: no app id is configured");
        _main.Post(onInit);
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
            return;
        _ = ActivateAppAsync();
    }

    private async Task ActivateAppAsync()
    {
        try
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["event"] = "CUSTOM_APP_EVENTS",
                ["custom_events"] = "[{\"_eventName\":\"fb_mobile_activate_app\"}]",
                ["advertiser_tracking_enabled"] = "0",
                ["application_tracking_enabled"] = "0",
            });
            using var time = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            using var answer = await _http.PostAsync(new Uri(_settings.GraphAddress, Uri.EscapeDataString(_settings.AppId!) + "/activities"), form, time.Token);
            if (!answer.IsSuccessStatusCode)
                _log("Facebook app activation answered " + (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            _log("Facebook app activation failed: " + e.GetType().Name);
        }
    }

    public void GraphGet(string path, Action<FacebookGraphResult> callback)
    {
        if (Refusal() is { } refusal)
        {
            _main.Post(() => callback(new FacebookGraphResult(null, null, refusal)));
            return;
        }
        var token = CurrentAccessToken?.TokenString;
        _graph.GetAsync(path, token).ContinueWith(t =>
        {
            var answer = t.IsCompletedSuccessfully ? t.Result : GraphAnswer.Failed("The Facebook request failed.");
            _main.Post(() =>
            {
                if (answer.ErrorCode == GraphHttp.InvalidToken && token is not null && CurrentAccessToken?.TokenString == token)
                {
                    _log("Facebook no longer accepts the stored token; signed out of Facebook");
                    LogOut();
                }
                callback(new FacebookGraphResult(answer.Json, answer.Picture, answer.Error));
            });
        }, TaskScheduler.Default);
    }

    public void LogOut()
    {
        CurrentAccessToken = null;
        _store.Remove();
    }

    /// <summary>The game window's focus, from the desktop's frame loop; only changes matter.</summary>
    public void WindowFocusChanged(bool focused)
    {
        if (_dialog is null)
            return;
        if (!focused)
        {
            _dialog.LostFocus = true;
            SetShown(false);
        }
        else if (_dialog.LostFocus)
            SetShown(true);
    }

    /// <summary>Why nothing can be asked of Facebook now, or null.</summary>
    private string? Refusal() => !Configured ? NotConfigured : !IsInitialized ? "Facebook is not initialised." : null;

    /// <summary>Opens a browser dialog and hides the game, or returns null with the reason in <paramref name="error"/>.</summary>
    private BrowserDialog? OpenDialog(Func<string, Uri> address, out string? error)
    {
        if ((error = Refusal() ?? (_dialog is not null ? "A Facebook dialog is already open." : null)) is not null)
            return null;
        _dialog = BrowserDialog.Open(address, _openBrowser, _settings.DialogTimeout, _time, out error);
        if (_dialog is not null)
            SetShown(false);
        return _dialog;
    }

    /// <summary>The dialog's answer came back (or never will): the port is freed and the game shown again.</summary>
    private void CloseDialog(BrowserDialog dialog)
    {
        if (_dialog != dialog)
            return;
        _dialog = null;
        dialog.Dispose();
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (_shown == shown)
            return;
        _shown = shown;
        if (_onHideUnity is { } onHide)
            _main.Post(() => onHide(shown));
    }

    private Uri DialogAddress(string dialog, params (string Name, string Value)[] query) =>
        new(_settings.DialogAddress, dialog + "?" + string.Join("&", query.Select(q => q.Name + "=" + Uri.EscapeDataString(q.Value))));

    /// <summary>Runs the dialog's answer through <paramref name="finish"/> off the main thread, the dialog closed first.</summary>
    private void Await<T>(BrowserDialog dialog, Func<IReadOnlyDictionary<string, string>?, Task<T>> finish, Func<string, T> failed, Action<T> deliver)
    {
        _ = Task.Run(async () =>
        {
            var answer = await dialog.AnswerAsync();
            _main.Post(() => CloseDialog(dialog));
            T result;
            try
            {
                result = await finish(answer);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the caller hears of it: a dialog never ends without its callback.
                result = failed("Facebook's answer could not be used: " + e.GetType().Name);
            }
            _main.Post(() => deliver(result));
        });
    }

    private static Uri Slashed(Uri address) => address.AbsolutePath.EndsWith('/') ? address : new Uri(address.GetLeftPart(UriPartial.Path) + "/");

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    public void Dispose()
    {
        // A dialog still open ends as one never answered: cancelled, the port freed, the game shown.
        if (_dialog is { } dialog)
        {
            dialog.GiveUp();
            CloseDialog(dialog);
        }
    }
}
