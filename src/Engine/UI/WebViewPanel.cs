/*
 * Fetches a web page and presents it as a title, plain text and link buttons in a panel over the
 * game. Build makes the controls once and leaves them hidden; Load runs the request on a
 * background task and posts its outcome to the main loop, where ShowPage or ShowError fills the
 * controls. ReadPage reduces HTML to text and links without touching panel state. A load counter
 * and IsClosed decide whether a posted outcome still counts. Show and Load are independent, so a
 * page can be requested before or after the panel appears.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.Tweens;

namespace MageDuel.Engine.UI;

/// <summary>A link of a loaded page: its caption and its absolute address.</summary>
public sealed record WebViewLink(string Text, string Address);

/// <summary>What the panel shows of a page: its title, its text and its links.</summary>
public sealed record WebViewPage(string Title, string Text, IReadOnlyList<WebViewLink> Links);

/// <summary>
/// The desktop's in-app web view: a panel over the game that fetches the page over HTTP with the
/// given user agent and shows its title, its plain text and its links as buttons. A link opens its
/// page in the same panel; a link to "mageduel:" + text sends that text as a message, the way pages
/// talk to the game on the phone. The done button and the back key (Escape) report key code 4 and
/// close the panel. The panel survives scene changes. Callbacks are posted to the main loop, so
/// they run in a later frame than the load that caused them, and never after <see cref="Destroy"/>.
/// </summary>
public sealed class WebViewPanel : Component, IWebView
{
    /// <summary>Pages larger than this are cut off; the panel shows text, not media.</summary>
    public const int MaxPageBytes = 1 << 20;
    /// <summary>
    /// Buttons are 44 high at a pitch of 52, starting 48 below the top of the links column, so the
    /// eighth ends at 48 + 7 * 52 + 44 = 456. Further links stay in Page.Links without a button.
    /// </summary>
    private const int MaxLinkButtons = 8;
    /// <summary>Links to this scheme carry a message from the page to the game instead of a page.</summary>
    public const string MessageScheme = "mageduel:";

    /// <summary>
    /// One client serves all panels, so the user agent, which differs per panel, is set on the
    /// request and not here. Past five redirects the handler returns the redirect response itself,
    /// which Load reports as an unsuccessful status.
    /// </summary>
    private static readonly HttpClient PageClient = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        // A timeout surfaces as TaskCanceledException and a body over the buffer limit as
        // HttpRequestException; Load turns both into the NotLoaded message.
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = MaxPageBytes,
    };

    /// <summary>
    /// Shared by all loads of this panel and cancelled when it closes. A new load does not cancel
    /// the one before it; the generation check discards the older result instead.
    /// </summary>
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// The position here equals the index in Page.Links: ShowPage captions button i from link i,
    /// and FollowLink uses the same index.
    /// </summary>
    private readonly List<Button> _linkButtons = new();
    private GameObject _backdrop = null!;
    private RectTransform _window = null!;
    private Label _title = null!;
    private Label _address = null!;
    private Label _body = null!;
    private Label _linksHeading = null!;
    private Button _done = null!;
    /// <summary>
    /// Counts accepted loads. A posted callback carries the number of its own load, and Current
    /// compares the two.
    /// </summary>
    private int _loadGeneration;
    /// <summary>
    /// Until this is true the control fields above are still null, so the setters and IsShown test
    /// it first.
    /// </summary>
    private bool _built;

    public string UserAgent { get; set; } = "";

    /// <summary>
    /// May be set before the controls exist: the text is stored and Build uses it for the new
    /// button.
    /// </summary>
    public string DoneButtonText
    {
        get => _doneText;
        set
        {
            _doneText = value ?? "";
            if (_built) Caption(_done).Text = _doneText;
        }
    }
    private string _doneText = "Done";

    /// <summary>
    /// A new set changes the heading at once, but a request already running keeps the failure
    /// messages it started with.
    /// </summary>
    public WebViewTexts Texts
    {
        get => _texts;
        set
        {
            _texts = value ?? new WebViewTexts();
            if (_built) _linksHeading.Text = _texts.Links;
        }
    }
    private WebViewTexts _texts = new();

    public event Action<string>? PageStarted;
    public event Action<string>? PageFinished;
    public event Action<string>? MessageReceived;
    public event Action<int>? KeyCodeReceived;

    /// <summary>True from <see cref="Destroy"/> on, before the object itself goes at the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    bool IWebView.IsDestroyed => IsClosed;

    public bool IsShown => _built && _backdrop.ActiveSelf;

    /// <summary>The address of the latest load.</summary>
    public string? Address { get; private set; }

    /// <summary>The page on show, or null before the first one has arrived.</summary>
    public WebViewPage? Page { get; private set; }

    /// <summary>Why the latest page could not be shown, or null.</summary>
    public string? Error { get; private set; }

    public Button DoneButton => _done;

    public IReadOnlyList<Button> LinkButtons => _linkButtons;

    /// <summary>A new, hidden panel on an interface root of its own, drawn above the game's screens.</summary>
    public static WebViewPanel Create(string name = "WebView")
    {
        var root = UiBuilder.CreateCanvas(name, sortOrder: 900);
        GameObject.DontDestroyOnLoad(root.GameObject);
        return root.GameObject.AddComponent<WebViewPanel>();
    }

    protected internal override void Awake() => Build();

    /// <summary>
    /// Awake, Load and Show all call this, and the first call does the work. It needs a
    /// RectTransform on its own object and throws without one.
    /// </summary>
    private void Build()
    {
        if (_built) return;
        var root = GameObject.RectTransform ?? throw new InvalidOperationException("The web view needs an interface object.");

        // The dimmed backdrop takes every press, so the game under the page stays still.
        var backdrop = UiBuilder.CreateImage(root, "Backdrop", Vector2.Zero, new Color(6, 7, 14, 170));
        UiBuilder.Stretch(backdrop.Rect);
        _backdrop = backdrop.GameObject;

        var window = UiBuilder.CreatePanel(backdrop.Rect, "Window", Vector2.Zero);
        UiBuilder.Stretch(window.Rect, 36);
        _window = window.Rect;

        var toolbar = UiBuilder.CreateImage(_window, "Toolbar", new Vector2(-24, 76), UiTheme.SurfaceRaised, UiTheme.Radius);
        toolbar.GradientBottom = UiTheme.SurfaceRaisedDeep;
        toolbar.RaycastTarget = false;
        TopStrip(toolbar.Rect, 12);

        _title = UiBuilder.CreateLabel(toolbar.Rect, "", new Vector2(-220, 40), 26);
        _title.WordWrap = false;
        _title.Overflow = TextOverflow.Truncate;
        Place(_title.Rect, new Vector2(0, 1), new Vector2(18, -6));
        _address = UiBuilder.CreateLabel(toolbar.Rect, "", new Vector2(-220, 24), 16);
        _address.Color = UiTheme.TextMuted;
        _address.WordWrap = false;
        Place(_address.Rect, new Vector2(0, 1), new Vector2(18, -46));

        _done = UiBuilder.CreateButton(toolbar.Rect, _doneText, new Vector2(170, 52), PressDone);
        // Anchor and pivot share the middle of the toolbar's right edge, so the button is centred
        // vertically and ends 12 units inside that edge.
        _done.Rect().AnchorMin = _done.Rect().AnchorMax = new Vector2(1, 0.5f);
        _done.Rect().Pivot = new Vector2(1, 0.5f);
        _done.Rect().AnchoredPosition = new Vector2(-12, 0);

        _body = UiBuilder.CreateLabel(_window, "", Vector2.Zero, 21);
        _body.VerticalAlignment = VerticalAlign.Top;
        _body.Overflow = TextOverflow.Ellipsis;
        // The text column spans the left 68% of the window. With the top-left pivot, the offsets
        // leave 28 units on the left, 100 above for the toolbar, 124 - 100 = 24 below, and 40 - 28
        // = 12 before the links column.
        _body.Rect.AnchorMin = new Vector2(0, 0);
        _body.Rect.AnchorMax = new Vector2(0.68f, 1);
        _body.Rect.Pivot = new Vector2(0, 1);
        _body.Rect.SizeDelta = new Vector2(-40, -124);
        _body.Rect.AnchoredPosition = new Vector2(28, -100);

        var links = UiBuilder.CreateImage(_window, "Links", Vector2.Zero, new Color(255, 255, 255, 10), UiTheme.Radius);
        links.RaycastTarget = false;
        // The links column takes the remaining 32%, with the pivot at its top right: 14 units are
        // left free on either side, and its top and bottom line up with the text.
        links.Rect.AnchorMin = new Vector2(0.68f, 0);
        links.Rect.AnchorMax = new Vector2(1, 1);
        links.Rect.Pivot = new Vector2(1, 1);
        links.Rect.SizeDelta = new Vector2(-28, -124);
        links.Rect.AnchoredPosition = new Vector2(-14, -100);
        _linksHeading = UiBuilder.CreateLabel(links.Rect, _texts.Links, new Vector2(-24, 30), 18);
        _linksHeading.Color = UiTheme.Gold;
        TopStrip(_linksHeading.Rect, 10, 12);
        for (int i = 0; i < MaxLinkButtons; i++)
        {
            // The lambda needs a copy per iteration; capturing i itself would make all buttons
            // pass its final value, 8, to FollowLink.
            int index = i;
            var button = UiBuilder.CreateButton(links.Rect, "", new Vector2(-24, 44), () => FollowLink(index));
            TopStrip(button.Rect(), 48 + i * 52, 12);
            button.GameObject.SetActive(false);
            _linkButtons.Add(button);
        }

        // The backdrop is switched off, not the root that holds this component, and all the other
        // controls go with it because they sit beneath it.
        _backdrop.SetActive(false);
        _built = true;
    }

    /// <summary>
    /// Stretches a rectangle across its parent's width, with a margin of side at both ends and its
    /// top edge top units down. The height given at creation is kept, while the width is
    /// overwritten.
    /// </summary>
    private static void TopStrip(RectTransform rect, float top, float side = 12)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * side, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>
    /// Uses one point as both anchor and pivot, so position is the offset from that corner of the
    /// parent to the same corner of the rectangle.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// Does not show the panel. The previous Page, with its text and links, stays in place until
    /// the new outcome arrives, so its buttons keep working meanwhile.
    /// </summary>
    public void Load(string url)
    {
        if (IsClosed) return;
        Build();
        int generation = ++_loadGeneration;
        Address = url;
        Error = null;
        _address.Text = url;
        var host = Host;
        // Posted before the address is checked, so PageStarted is also raised for addresses that
        // cannot be opened. PageFinished follows successful loads alone.
        host.Post(() => { if (Current(generation)) PageStarted?.Invoke(url); });

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            host.Post(() => { if (Current(generation)) ShowError(_texts.CannotOpen); });
            return;
        }
        _title.Text = _texts.Loading;
        // Agent, texts and token are read here, before the task starts, so later changes to the
        // properties do not affect a running request.
        string agent = UserAgent;
        var texts = _texts;
        var token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                // The platform's user agent is not of the product/version form, so it goes in unchecked.
                if (agent.Length > 0) request.Headers.TryAddWithoutValidation("User-Agent", agent);
                // The default completion option buffers the whole body before returning, so the
                // size limit and the timeout both cover the download.
                using var response = await PageClient.SendAsync(request, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    int status = (int)response.StatusCode;
                    host.Post(() => { if (Current(generation)) ShowError(string.Format(CultureInfo.InvariantCulture, texts.NotLoadedStatus, status)); });
                    return;
                }
                string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                // A response without a content type is treated as HTML; other types, such as
                // text/plain, are shown as they came, under the host name and without links.
                bool html = response.Content.Headers.ContentType?.MediaType is null or "text/html" or "application/xhtml+xml";
                // After redirects the response's request holds the final address, and relative
                // links must be resolved against that one, not the address first asked for.
                var page = html ? ReadPage(body, response.RequestMessage?.RequestUri ?? uri) : new WebViewPage(uri.Host, body, []);
                host.Post(() =>
                {
                    if (!Current(generation)) return;
                    ShowPage(page);
                    PageFinished?.Invoke(url);
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                // Cancellation through the token means the panel has closed, so nothing is
                // reported. A timeout leaves the token untouched and falls through to the error.
                if (token.IsCancellationRequested) return;
                host.Post(() => { if (Current(generation)) ShowError(texts.NotLoaded); });
            }
        }, token);
    }

    /// <summary>
    /// If load 1 is still running when load 2 starts, the counter is 2 and the late callbacks of
    /// load 1 are dropped. Call it on the main loop, when the callback runs, not when it is posted.
    /// </summary>
    private bool Current(int generation) => !IsClosed && generation == _loadGeneration;

    /// <summary>
    /// The window goes to its resting place first, so a duration of zero or less shows the panel at
    /// once, with neither slide nor fade.
    /// </summary>
    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f)
    {
        if (IsClosed) return;
        Build();
        _backdrop.SetActive(true);
        _window.AnchoredPosition = Vector2.Zero;
        if (duration <= 0) return;
        if (edge != WebViewEdge.None)
        {
            // The slide starts one full canvas width or height away in the chosen direction and
            // ends at zero.
            var canvas = Host.Screen.CanvasSize;
            _window.AnchoredPosition = edge switch
            {
                WebViewEdge.Top => new Vector2(0, canvas.Y),
                WebViewEdge.Bottom => new Vector2(0, -canvas.Y),
                WebViewEdge.Left => new Vector2(-canvas.X, 0),
                _ => new Vector2(canvas.X, 0),
            };
            _window.TweenAnchoredPosition(Vector2.Zero, duration, Ease.OutCubic);
        }
        if (fade)
        {
            var dim = _backdrop.GetComponent<Image>()!;
            // The backdrop's own alpha is the target of the fade: 170 / 255 is about 0.67. It has
            // to be read before the colour is set to transparent.
            float alpha = dim.Color.A / 255f;
            dim.Color = dim.Color.WithAlpha(0);
            dim.TweenAlpha(alpha, duration);
        }
    }

    /// <summary>The done button: reports the back key and closes the view, as a phone's toolbar does.</summary>
    public void PressDone()
    {
        if (IsClosed) return;
        // The event goes first because Destroy clears the handlers. A handler may itself call
        // Destroy; the second call then returns at once.
        KeyCodeReceived?.Invoke(InputState.BackKey);
        Destroy();
    }

    /// <summary>Acts on the link shown on button <paramref name="index"/>: a message for "mageduel:" links, else a load.</summary>
    public void FollowLink(int index)
    {
        var links = Page?.Links;
        // Page is null before the first page and after an error, so a press then does nothing.
        if (IsClosed || links is null || index < 0 || index >= links.Count) return;
        string address = links[index].Address;
        if (address.StartsWith(MessageScheme, StringComparison.OrdinalIgnoreCase))
        {
            // The scheme is cut off by length and the rest is unescaped: "mageduel:buy%20potion"
            // sends "buy potion".
            string message = Uri.UnescapeDataString(address[MessageScheme.Length..]);
            Host.Post(() => { if (!IsClosed) MessageReceived?.Invoke(message); });
        }
        else
        {
            Load(address);
        }
    }

    protected internal override void Update()
    {
        if (IsShown && Host.Input.GetKeyDown(InputState.BackKey))
            KeyCodeReceived?.Invoke(InputState.BackKey);
    }

    public void Destroy()
    {
        if (IsClosed) return;
        // Set before anything else, so callbacks already posted see a closed panel and do nothing.
        IsClosed = true;
        _cancel.Cancel();
        PageStarted = null;
        PageFinished = null;
        MessageReceived = null;
        KeyCodeReceived = null;
        GameObject.Destroy(GameObject);
    }

    protected internal override void OnDestroy()
    {
        // Covers the object being destroyed by other means than Destroy. After Destroy it repeats
        // both steps without effect.
        IsClosed = true;
        _cancel.Cancel();
    }

    private void ShowPage(WebViewPage page)
    {
        Page = page;
        Error = null;
        // A page without a title shows the requested address in its place.
        _title.Text = page.Title.Length > 0 ? page.Title : Address ?? "";
        _body.Text = page.Text;
        _linksHeading.GameObject.SetActive(page.Links.Count > 0);
        for (int i = 0; i < _linkButtons.Count; i++)
        {
            var button = _linkButtons[i];
            bool used = i < page.Links.Count;
            button.GameObject.SetActive(used);
            if (used) Caption(button).Text = Shorten(page.Links[i].Text, 30);
        }
    }

    private void ShowError(string message)
    {
        Error = message;
        // Clearing the page also disables FollowLink, in step with the buttons hidden below.
        Page = null;
        _title.Text = _texts.Unavailable;
        _body.Text = message;
        _linksHeading.GameObject.SetActive(false);
        foreach (var b in _linkButtons) b.GameObject.SetActive(false);
    }

    /// <summary>
    /// Inactive children are included because captions are set while the panel, and with it the
    /// label, may be hidden.
    /// </summary>
    private static Label Caption(Button button) => button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>
    /// The ellipsis counts towards max: with 30, a caption of 31 characters becomes its first 29,
    /// less trailing spaces, plus the ellipsis.
    /// </summary>
    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 1)].TrimEnd() + "\u2026";

    /// <summary>
    /// The back-reference ties an element to its own closing tag, so "&lt;/style&gt;" inside a
    /// script does not end the match. The word boundary keeps "&lt;header&gt;" from matching as
    /// "head".
    /// </summary>
    private static readonly Regex HiddenElements = new(@"<(script|style|head|template|noscript)\b[^>]*>.*?</\1\s*>|<!--.*?-->", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex TitleElement = new(@"<title\b[^>]*>(.*?)</title\s*>", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex LinkElement = new(@"<a\b([^>]*)>(.*?)</a\s*>", RegexOptions.Singleline | RegexOptions.IgnoreCase | RegexOptions.Compiled);
    /// <summary>
    /// The value lands in group 1 when double-quoted, 2 when single-quoted and 3 when bare;
    /// ReadPage tries them in that order.
    /// </summary>
    private static readonly Regex HrefAttribute = new(@"\bhref\s*=\s*(?:""([^""]*)""|'([^']*)'|([^\s>]+))", RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex LineBreaks = new(@"<(br|/p|/div|/h[1-6]|/li|/tr|/table|/ul|/ol|hr|/section|/header|/footer|/article)\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex ListItem = new(@"<li\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex CellEnd = new(@"</t[dh]\s*>", RegexOptions.IgnoreCase | RegexOptions.Compiled);
    private static readonly Regex AnyTag = new(@"<[^>]*>", RegexOptions.Compiled);
    /// <summary>
    /// Leaves line feeds out, because ReadPage relies on them to separate lines.
    /// </summary>
    private static readonly Regex Spaces = new(@"[ \t\f\v\u00a0]+", RegexOptions.Compiled);

    /// <summary>The title, readable text and links of an HTML page; relative links are resolved against <paramref name="address"/>.</summary>
    public static WebViewPage ReadPage(string html, Uri address)
    {
        ArgumentNullException.ThrowIfNull(html);
        var titleMatch = TitleElement.Match(html);
        // Read from the raw HTML, since the next step removes the head and the title with it.
        string title = titleMatch.Success ? Plain(titleMatch.Groups[1].Value) : "";
        string visible = HiddenElements.Replace(html, " ");

        var links = new List<WebViewLink>();
        foreach (Match m in LinkElement.Matches(visible))
        {
            var href = HrefAttribute.Match(m.Groups[1].Value);
            if (!href.Success) continue;
            string raw = WebUtility.HtmlDecode(href.Groups[1].Success ? href.Groups[1].Value : href.Groups[2].Success ? href.Groups[2].Value : href.Groups[3].Value).Trim();
            string? target = Resolve(address, raw);
            if (target is null) continue;
            string text = Plain(m.Groups[2].Value);
            links.Add(new WebViewLink(text.Length > 0 ? text : target, target));
        }

        // Tags that shape the layout become bullets, line feeds and gaps first; the step that
        // strips the remaining tags would otherwise run the text together.
        string text2 = ListItem.Replace(visible, "\n\u2022 ");
        text2 = LineBreaks.Replace(text2, "\n");
        text2 = CellEnd.Replace(text2, "   ");
        // Entities are decoded after the tags are gone, so "&lt;b&gt;" survives as the visible
        // text "<b>".
        text2 = WebUtility.HtmlDecode(AnyTag.Replace(text2, ""));
        var lines = new StringBuilder();
        bool blank = false;
        foreach (var line in text2.Replace("\r", "").Split('\n'))
        {
            string l = Spaces.Replace(line, " ").Trim();
            if (l.Length == 0)
            {
                // Remembers a gap only once some text exists, so leading blank lines vanish. Runs
                // shrink to one: "A", "", "", "B" gives "A", one empty line, "B".
                blank = lines.Length > 0;
                continue;
            }
            if (blank) lines.Append('\n');
            if (lines.Length > 0) lines.Append('\n');
            lines.Append(l);
            blank = false;
        }
        string body = lines.ToString();
        // The title usually repeats as the first heading; show it once, in the toolbar.
        if (title.Length > 0 && body.StartsWith(title + "\n", StringComparison.Ordinal)) body = body[(title.Length + 1)..].TrimStart('\n');
        return new WebViewPage(title, body, links);
    }

    /// <summary>
    /// Turns a fragment into a single line. Tags become spaces, not nothing, so "Play&lt;br&gt;now"
    /// reads "Play now".
    /// </summary>
    private static string Plain(string fragment) =>
        Spaces.Replace(WebUtility.HtmlDecode(AnyTag.Replace(fragment, " ")).Replace('\n', ' ').Replace('\r', ' '), " ").Trim();

    /// <summary>
    /// Returns null for links the panel cannot follow, such as an empty href or "mailto:", and
    /// ReadPage leaves those out. On a page at "/help/index", "rules" becomes "/help/rules" on the
    /// same host.
    /// </summary>
    private static string? Resolve(Uri page, string href)
    {
        if (href.Length == 0) return null;
        // Message links must pass before the scheme check below, which would reject them.
        if (href.StartsWith(MessageScheme, StringComparison.OrdinalIgnoreCase)) return href;
        if (!Uri.TryCreate(page, href, out var target)) return null;
        return target.Scheme is "http" or "https" ? target.ToString() : null;
    }
}

/// <summary>
/// Shorthand for laying out buttons; it expects the button to sit on an interface object.
/// </summary>
internal static class ButtonRectExtensions
{
    public static RectTransform Rect(this Button button) => button.GameObject.RectTransform!;
}
