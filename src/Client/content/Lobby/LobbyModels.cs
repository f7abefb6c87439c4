using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// Puts the battle's own hero and pet templates on the lobby's preview spot, as still models: their
/// battle behaviour and hit shapes are switched off, so they only breathe and float.
/// </summary>
public sealed class LobbyModels : MainSceneController
{
    public Vector3 HeroSpot = new(-3.6f, -2.6f, 0);
    public Vector3 PetSpot = new(-1.9f, -0.5f, 0);
    public float HeroScale = 2.1f;

    private GameObject? _hero, _pet;

    public override void ClearSkins()
    {
        if (_hero != null) GameObject.Destroy(_hero);
        if (_pet != null) GameObject.Destroy(_pet);
        _hero = _pet = null;
    }

    public override void SpawnHeroSkin(string skin)
    {
        if (_hero != null) GameObject.Destroy(_hero);
        _hero = Still(skin, HeroSpot, HeroScale);
    }

    public override void SpawnPet(string petId)
    {
        if (_pet != null) GameObject.Destroy(_pet);
        _pet = Still(petId, PetSpot, 1.6f);
        _pet?.AddComponent<Hover>();
    }

    private GameObject? Still(string template, Vector3 at, float scale)
    {
        if (string.IsNullOrEmpty(template) || !Host.Templates.Contains(template))
        {
            Host.Log.Warning("Lobby model '" + template + "' is not a template");
            return null;
        }
        var obj = Host.Templates.Instantiate(template, at, new Vector3(0, -230f, 0));
        obj.Transform.LocalScale = new Vector3(scale);
        foreach (var c in obj.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is Unit or UnitPet or Collider2D) c.Enabled = false;
        return obj;
    }

    /// <summary>A slow float up and down about where the pet was put.</summary>
    private sealed class Hover : Component
    {
        private Vector3 _rest;

        protected override void Start() => _rest = Transform.Position;

        protected override void Update() =>
            Transform.Position = _rest + new Vector3(0, MathF.Sin(Time.Time * 1.6f) * 0.18f, 0);
    }
}
