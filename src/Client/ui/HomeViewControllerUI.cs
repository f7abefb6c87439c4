using System.Globalization;
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>
/// The lobby's home screen: the player's name (editable in place), level, damage, health and
/// experience, and the tournament banner when the platform offers one. Refreshes on every
/// <c>UpdateUI</c>; main loop only.
/// </summary>
public sealed class HomeViewControllerUI : Component
{
    public TextField? _playerNameText;
    public Label? _playerDamageText, _playerLevelText, _playerHealthText;
    public Label? _playerExpText;
    public Image? _playerExpBar;
    public GameObject? _playerExpGo;
    public GameObject? _tournamentGo;
    public Image? _tournamentIcon;

    /// <summary>Game-clock second from which a rename may be sent.</summary>
    public float _timeUpdateNickname;

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        EventManager.UpdateUI.Subscribe(_refresh);
        _timeUpdateNickname = Time.Time + 5;
    }

    protected override void OnDestroy()
    {
        EventManager.UpdateUI.Del(_refresh);
        if (_banner != null) Host.Renderer.UnloadTexture(_banner);
        _banner = null;
    }

    // The banner picture this view loaded; each refresh downloads the banner again, so the one it
    // replaces is freed rather than left to the renderer until the game closes.
    private TextureHandle? _banner;

    protected override void OnEnable()
    {
        Refresh();
        _timeUpdateNickname = Time.Time + 5;
    }

    public void Refresh()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        if (_playerNameText != null) _playerNameText.SetTextWithoutNotify(player.Nickname ?? "");
        if (_playerLevelText != null) _playerLevelText.Text = Format(player.level);
        if (_playerDamageText != null) _playerDamageText.Text = Format(player.Damage);
        if (_playerHealthText != null) _playerHealthText.Text = Format(player.Health);
        int target = PlayerStatic.GetExpParam(player.level + 1);
        // With no next row in the table the bar shows full rather than dividing by nothing.
        if (_playerExpBar != null) _playerExpBar.FillAmount = target > 0 ? player.exp / (float)target : 1f;
        if (_playerExpText != null) _playerExpText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.exp, target);
        _playerExpGo?.SetActive(player.level < 10);

        var login = PlayerStatic.apiLoginModel;
        if (login == null || string.IsNullOrEmpty(login.platform_banner)) _tournamentGo?.SetActive(false);
        else if (GameObject.ActiveInHierarchy) LoadTournamentIcon(login.platform_banner);
    }

    private static string Format(int v) => string.Format(CultureInfo.InvariantCulture, "{0}", v);

    /// <summary>The name field's confirm handler: sends the typed name, at most once per cooldown.</summary>
    public void OnChangeName()
    {
        if (_timeUpdateNickname < Time.Time)
        {
            EventManager.Requests.ChangeName(_playerNameText?.Text ?? "");
            _timeUpdateNickname = Time.Time + 2;
        }
    }

    public void OnTournamentClick() => Host.Services.Get<ITournamentPlatform>()?.OpenSignInPage();

    /// <summary>
    /// Downloads the banner through the host's picture download and shows it when it arrives
    /// without error; a failure changes nothing, and without a download no banner shows.
    /// </summary>
    public void LoadTournamentIcon(string iconUrl)
    {
        var host = Host;
        var download = host.Services.Get<IPictureDownload>();
        if (download == null) return;
        Task<string?> task;
        try { task = download.ToFile(iconUrl); }
        catch (Exception e)
        {
            host.Log.Warning("Banner download failed: " + e.Message);
            return;
        }
        task.ContinueWith(t =>
        {
            var file = t.Status == TaskStatus.RanToCompletion ? t.Result : null;
            if (string.IsNullOrEmpty(file)) return;
            // Pictures are made by the renderer, which belongs to the main loop; the download's own
            // thread only hands the file over (at once, without another hop through the pool).
            host.Post(() =>
            {
                if (IsDestroyed) return;
                var picture = host.Renderer.LoadTexture(file);
                if (picture == null) return;
                if (_tournamentIcon != null) _tournamentIcon.Texture = picture;
                if (_banner != null && _banner != picture) host.Renderer.UnloadTexture(_banner);
                _banner = picture;
                _tournamentGo?.SetActive(true);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
