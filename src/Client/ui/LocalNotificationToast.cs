using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The in-game face of a local notification (a finished craft): a card that slides under the top
/// bar with the notification's title and body and goes away by itself after a few seconds.
/// </summary>
public sealed class LocalNotificationToast : Component
{
    public Label? Title;
    public Label? Body;
    public GameObject? Card;

    /// <summary>Seconds a notification stays on screen.</summary>
    public float ShowSeconds = 4f;

    private float _left;
    private ILocalNotifications? _service;

    protected override void Awake()
    {
        _service = Host.Services.Get<ILocalNotifications>();
        if (_service != null) _service.Delivered += Show;
        Card?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_service != null) _service.Delivered -= Show;
    }

    public void Show(LocalNotification n)
    {
        if (Title != null) Title.Text = n.Title;
        if (Body != null) Body.Text = n.Subtitle.Length > 0 ? n.Subtitle + "\n" + n.Body : n.Body;
        _left = ShowSeconds;
        Card?.SetActive(true);
    }

    protected override void Update()
    {
        if (Card is not { ActiveSelf: true }) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) Card.SetActive(false);
    }

    /// <summary>
    /// Builds the toast at the top centre of <paramref name="parent"/>, or as its own interface
    /// root above the lobby without one. It listens to the host's notification service, so build
    /// it after the service is registered.
    /// </summary>
    public static LocalNotificationToast Build(Transform? parent = null)
    {
        var root = Root(parent, "NotificationToast", sortOrder: 95);
        var toast = root.AddComponent<LocalNotificationToast>();
        var card = Box(root.Transform, "Card", Pin.Top, 0, 88, 520, 92);
        Surface(card, new Color(255, 160, 60, 150)).RaycastTarget = false;
        Box(card.Transform, "Anvil", 14, 12, 68, 68).AddComponent<Painted>().Paint = ItemIcons.PaintAnvil;
        toast.Title = Text(card.Transform, "Title", 94, 10, 410, 32, 24, color: UiTheme.Gold);
        toast.Title.WordWrap = false;
        toast.Body = Text(card.Transform, "Body", 94, 42, 410, 42, 18, color: UiTheme.TextMuted);
        toast.Card = card;
        root.SetActive(true);
        return toast;
    }
}
