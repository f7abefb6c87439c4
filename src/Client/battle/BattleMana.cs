using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The own mana as a bar and a number, with a mark at every full cast. The marks are laid out
/// on a scale of <see cref="Scale"/> layout units for the full mana and rebuilt each time the
/// battle view opens, so a second battle shows only its own marks.
/// </summary>
public class BattleMana : Component
{
    /// <summary>Layout units the full mana spans in the marks' container.</summary>
    public const int Scale = 500;

    public Scrollbar? scroll;
    public Label? manaText;

    /// <summary>Container of the cast marks.</summary>
    public RectTransform? parent;

    /// <summary>Makes one cast mark inside the given container.</summary>
    public Func<Transform, GameObject>? stepPref;

    public List<RectTransform> steps = new();

    private Action<UnitModel>? _update;

    protected override void OnEnable()
    {
        RebuildSteps();
        _update ??= UpdateModel;
        EventManager.UpdateUnit.Del(_update);
        EventManager.UpdateUnit.Subscribe(_update);
        var own = OwnUnit();
        if (own != null) UpdateModel(own);
    }

    protected override void OnDestroy()
    {
        if (_update != null) EventManager.UpdateUnit.Del(_update);
    }

    /// <summary>Every unit record of a "battle_update"; only the own one is shown.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public void UpdateModel(UnitModel _model)
    {
        if (_model.pId != PlayerStatic.ID) return;
        if (scroll != null) scroll.Size = _model.mm == 0 ? 0 : _model.mana / _model.mm;
        if (manaText != null) manaText.Text = ((long)MathF.Truncate(_model.mana)).ToString(CultureInfo.InvariantCulture);
    }

    public void RebuildSteps()
    {
        foreach (var s in steps)
            if (s != null && !s.IsDestroyed) GameObject.Destroy(s.GameObject);
        steps.Clear();
        var own = OwnUnit();
        if (own == null || own.mnc == 0 || own.mm == 0 || parent == null || stepPref == null) return;
        int count = own.mm / own.mnc - 1;
        if (count <= 0) return;
        int spacing = Scale / own.mm * own.mnc;
        for (int k = 1; k <= count; k++)
        {
            var mark = stepPref(parent);
            var rect = mark.RectTransform ?? throw new InvalidOperationException("A cast mark must be an interface object.");
            if (rect.Parent != parent) rect.SetParent(parent, worldPositionStays: false);
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition = new Vector2(k * spacing, 0);
            steps.Add(rect);
        }
    }

    private static UnitModel? OwnUnit()
    {
        var battle = PlayerStatic.battle;
        if (battle == null) return null;
        return battle.u0 != null && battle.u0.pId == PlayerStatic.ID ? battle.u0 : battle.u1;
    }
}
