using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// Builds the lobby's interface once, under the screen controller that keeps it for the whole
/// run: the top bar, the home screen, settings, the other windows, the battle layer, the result
/// panel, the popups and the two music sources.
/// </summary>
public static class LobbyInterface
{
    /// <summary>Camera viewpoints of the lobby's world.</summary>
    public static readonly Vector3 HomePos = new(0, 0, -10);
    public static readonly Vector3 SkinPos = new(-1.6f, -0.4f, -10);
    public static readonly Vector3 PetPos = new(-0.6f, 0.6f, -10);
    public static readonly Vector3 PreBattlePos = new(0, 7f, -10);

    public static UIController Build(GameHost host)
    {
        var canvas = UiBuilder.CreateCanvas("LobbyUI", 5);
        var go = canvas.GameObject;
        go.SetActive(false);
        var nav = go.AddComponent<UIController>();
        nav.homePos = HomePos;
        nav.skinPos = SkinPos;
        nav.petPos = PetPos;
        nav.preBattlePos = PreBattlePos;

        nav.BattleView = Windows.BattleLayer(canvas);
        nav.TopView = TopBarContollerUI.Build(canvas).GameObject;
        var rename = Windows.Rename(canvas);
        nav.HomeView = HomeScreen.Build(canvas, nav, rename, out var activeSpell).GameObject;
        nav.activeSpell = activeSpell;
        nav.ShopView = Windows.Placeholder(canvas, "ShopView", "title_shop", LobbyIcons.Chest, nav);
        nav.ArmorView = Windows.Placeholder(canvas, "ArmorView", "title_armor", LobbyIcons.Helmet, nav);
        nav.ForgeView = Windows.Placeholder(canvas, "ForgeView", "title_craft", LobbyIcons.Anvil, nav);
        nav.SingleGameView = Windows.Placeholder(canvas, "SingleGameView", "title_singleGame", LobbyIcons.Map, nav);
        nav.PremiumView = Windows.Placeholder(canvas, "PremiumView", "title_gemPacks", LobbyIcons.Star, nav);
        nav.SkinView = Windows.Window<SkinUI>(canvas, "SkinView", "title_skins", LobbyIcons.Helmet, nav);
        nav.PetSkinView = Windows.Window<PetSkinUI>(canvas, "PetSkinView", "title_pets", LobbyIcons.Star, nav);
        nav.SettingsView = SettingsScreen.Build(canvas, nav).GameObject;
        nav.MatchmakingView = Windows.Matchmaking(canvas);
        nav.rewardUi = Windows.Reward(canvas);
        rename.GameObject.Transform.SetAsLastSibling();
        PopupControllerUI.Build(canvas);

        for (int spell = 1; spell <= 10; spell++)
            nav.SpellIcons.Add(new SpellIcon { id = spell, icon = SpellOrb(spell) });

        nav.menuSound = Music(go, host, "menu", Melody.Menu);
        nav.battleSound = Music(go, host, "battle", Melody.Battle);

        go.SetActive(true);
        return nav;
    }

    private static AudioSource Music(GameObject go, GameHost host, string name, Func<byte[]> melody)
    {
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.5f;
        if (host.Audio.IsReady) source.Clip = host.Audio.Load(name, melody());
        return source;
    }

    /// <summary>A spell's icon: a glowing orb in its school's colours.</summary>
    private static Picture SpellOrb(int spell)
    {
        var colors = Battle.BattlePalette.OfSpell(spell);
        return Picture.From("spell_" + spell, (r, rect, tint) =>
        {
            var c = rect.Center;
            float rad = MathF.Min(rect.Width, rect.Height) / 2;
            r.BeginBlend(BlendMode.Additive);
            Glow.Draw(r, c, rad * 1.3f, colors.Glow.WithAlpha((byte)120));
            r.EndBlend();
            r.DrawCircle(c, rad * 0.66f, colors.Deep);
            r.DrawCircle(c, rad * 0.56f, colors.Glow);
            r.DrawCircle(c, rad * 0.3f, colors.Core);
            r.DrawCircle(c - new Vector2(rad, rad) * 0.18f, rad * 0.22f, new Color(255, 255, 255, 200));
        });
    }
}
