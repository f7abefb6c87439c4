namespace MageDuel.Engine.Services;

/// <summary>The screen edge a web view slides in from when it is shown.</summary>
public enum WebViewEdge { None, Top, Bottom, Left, Right }

/// <summary>
/// An in-app web view: one page at a time over the game, with a toolbar whose done button closes it.
/// Every callback runs on the main loop, in a later frame than the call that caused it, so a
/// handler may destroy the view.
/// </summary>
public interface IWebView
{
    /// <summary>The User-Agent header of every page request; set before <see cref="Load"/>.</summary>
    string UserAgent { get; set; }

    /// <summary>The caption of the toolbar's done button.</summary>
    string DoneButtonText { get; set; }

    /// <summary>The view's own texts (loading, errors, the links heading), in the game's language; set before <see cref="Load"/>.</summary>
    WebViewTexts Texts { get; set; }

    /// <summary>Starts loading <paramref name="url"/>; <see cref="PageStarted"/> follows, then <see cref="PageFinished"/> once it has arrived.</summary>
    void Load(string url);

    /// <summary>Makes the view visible, at once or with a fade and/or a slide from <paramref name="edge"/> over <paramref name="duration"/> seconds.</summary>
    void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f);

    /// <summary>A page began to load, with its address (fragment included).</summary>
    event Action<string>? PageStarted;

    /// <summary>A page has loaded, with its address.</summary>
    event Action<string>? PageFinished;

    /// <summary>The page sent a message to the game (raw text).</summary>
    event Action<string>? MessageReceived;

    /// <summary>A key was pressed while the view had focus; 4 is the device's back key (the done button sends it too).</summary>
    event Action<int>? KeyCodeReceived;

    /// <summary>True once <see cref="Destroy"/> has run.</summary>
    bool IsDestroyed { get; }

    /// <summary>Closes the view for good, cancelling a load under way; no callback fires afterwards.</summary>
    void Destroy();
}

/// <summary>
/// The texts a web view writes itself, English unless the game hands it its own language's.
/// <see cref="NotLoadedStatus"/> holds "{0}" for the HTTP status.
/// </summary>
public sealed record WebViewTexts(
    string Loading = "Loading\u2026",
    string Unavailable = "Page unavailable",
    string CannotOpen = "This address cannot be opened.",
    string NotLoaded = "The page could not be loaded.",
    string NotLoadedStatus = "The page could not be loaded (HTTP {0}).",
    string Links = "Links");
