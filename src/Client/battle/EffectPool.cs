using System.Numerics;
using System.Runtime.CompilerServices;
using MageDuel.Engine;

namespace MageDuel.Client.Battle;

/// <summary>
/// Effects that play for a while and go, kept for the next time rather than made and destroyed:
/// every contact of a spell shows an impact, and a battle frame makes no garbage. When its life is
/// up an effect is put out of sight (inactive), and the next one of its template takes it, moved
/// and played from its start. Effects of a scene that closes go with it and are not handed out
/// again. One pool per host; main loop only.
/// </summary>
public sealed class EffectPool
{
    private static readonly ConditionalWeakTable<GameHost, EffectPool> Pools = new();
    private readonly GameHost _host;
    private readonly Dictionary<string, Stack<GameObject>> _free = new();

    private EffectPool(GameHost host) => _host = host;

    public static EffectPool For(GameHost host) => Pools.GetValue(host, static h => new EffectPool(h));

    /// <summary>An effect of <paramref name="template"/> at a place and turn, there for <paramref name="life"/> seconds.</summary>
    public GameObject Play(string template, Vector3 position, Vector3 eulerAngles, float life)
    {
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var effect = free.Pop();
                if (effect.IsDestroyed || effect.IsDestroying) continue;
                effect.Transform.Position = position;
                effect.Transform.EulerAngles = eulerAngles;
                effect.GetComponent<Lifetime>()!.Left = life;
                effect.SetActive(true);
                return effect;
            }
        }
        var made = _host.Templates.Instantiate(template, position, eulerAngles);
        var lifetime = made.AddComponent<Lifetime>();
        (lifetime.Pool, lifetime.Template, lifetime.Left) = (this, template, life);
        return made;
    }

    private void PutAway(string template, GameObject effect)
    {
        effect.SetActive(false);
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new Stack<GameObject>();
        free.Push(effect);
    }

    private sealed class Lifetime : Component
    {
        public EffectPool? Pool;
        public string Template = "";
        public float Left;

        protected override void Update()
        {
            Left -= Time.DeltaTime;
            if (Left <= 0) Pool?.PutAway(Template, GameObject);
        }
    }
}
