using System.Globalization;
using MageDuel.Engine;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The result screen: victory or defeat and what the battle earned. It opens over the battle on
/// "battle_leave" and stays while the lobby comes back; its leave button appears after
/// <see cref="LeaveDelay"/> seconds, and the next "battle_start" closes it at the latest.
/// </summary>
public class BattleRewardUI : Component
{
    public const float LeaveDelay = 5f;
    public const int RewardKinds = 6;

    public GameObject? win;
    public GameObject? def;
    public GameObject? leaveBtn;

    /// <summary>One row per reward kind: experience, soft coins, crafting coins 0 to 3.</summary>
    public GameObject?[] RewardObjects = new GameObject?[RewardKinds];
    public Label?[] RewardTexts = new Label?[RewardKinds];

    public BattleReward? rewardModel;
    public float timeToClose;

    /// <summary>Lays the shown rows out after <see cref="Show"/> picked them; the built screen centres them.</summary>
    public Action<BattleRewardUI>? arrangeRows;

    /// <summary>The amounts in row order.</summary>
    public static int[] Amounts(BattleReward m) => [m.e, m.cs, m.c0, m.c1, m.c2, m.c3];

    public virtual void Show(BattleReward model)
    {
        rewardModel = model;
        win?.SetActive(model.win);
        def?.SetActive(!model.win);
        var amounts = Amounts(model);
        for (int i = 0; i < RewardKinds; i++)
        {
            if (i < RewardObjects.Length) RewardObjects[i]?.SetActive(amounts[i] > 0);
            if (i < RewardTexts.Length && RewardTexts[i] is { } text) text.Text = string.Format(CultureInfo.InvariantCulture, "{0}", amounts[i]);
        }
        arrangeRows?.Invoke(this);
        leaveBtn?.SetActive(false);
        GameObject.SetActive(true);
        timeToClose = LeaveDelay;
    }

    public virtual void Close() => GameObject.SetActive(false);

    protected override void Update()
    {
        timeToClose -= Time.DeltaTime;
        bool show = timeToClose < 0;
        if (leaveBtn != null && leaveBtn.ActiveSelf != show) leaveBtn.SetActive(show);
    }
}
