using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>
/// The first-run comic: three pages shown one over the other by taps, then the start-up scene.
/// Once read through it is skipped on every later start.
/// </summary>
public sealed class ComicsController : Component
{
    public const string SettingKey = "comics";
    public const string NextScene = "Loader";

    public float cooldown = 0.2f;
    public int curComics;
    public GameObject?[] comics = new GameObject?[3];

    protected override void Start()
    {
        if (Host.Settings.HasKey(SettingKey))
        {
            Host.Scenes.Load(NextScene);
            return;
        }
        Page(0)?.SetActive(true);
    }

    protected override void Update() => cooldown -= Time.DeltaTime;

    public void ClickNext()
    {
        if (cooldown > 0) return;
        curComics++;
        if (curComics > 2)
        {
            Host.Scenes.Load(NextScene);
            Host.Settings.SetString(SettingKey, SettingKey);
            Host.Settings.Save();
            return;
        }
        Page(curComics)?.SetActive(true);
        cooldown = 0.3f;
    }

    private GameObject? Page(int i) => i >= 0 && i < comics.Length ? comics[i] : null;
}
