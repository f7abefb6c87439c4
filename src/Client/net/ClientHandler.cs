using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using MageDuel.Client.Core;
using MageDuel.Engine;
using MageDuel.Protocol.Events;

namespace MageDuel.Client.Net;

/// <summary>
/// The client's dispatcher of server events. <see cref="OnEvent"/> queues what the connection
/// reports, on whatever thread it reports it; the dispatch pass, in this component's fixed step on
/// the main loop, hands each queued event to the handler registered for its name.
/// </summary>
public sealed class ClientHandler : Component
{
    internal static readonly object s_lock = new();

    /// <summary>Inbound queue in arrival order; a handled entry's slot is emptied before its handler runs.</summary>
    public static readonly List<ResponseObject?> responseObjects = new();

    /// <summary>Handler per event name (exact, case-sensitive).</summary>
    public static readonly Dictionary<string, Action<JsonObject?>> Handlers = new(StringComparer.Ordinal);

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        if (ServerSocket.instance != null) Init(ServerSocket.instance);
    }

    public void Init(ServerSocket mainServer)
    {
        Handlers.Clear();
        mainServer.responceEvent += OnEvent;
        var r = EventManager.Responses;
        Handlers.Add(ServerEvents.Start, r.PlayerInit);
        Handlers.Add(ServerEvents.Player, r.Player);
        Handlers.Add(ServerEvents.BattleStart, r.Battle_Start);
        Handlers.Add(ServerEvents.BattleLeave, r.Battle_Leave);
        Handlers.Add(ServerEvents.BulletDie, r.Battle_BulletDie);
        Handlers.Add(ServerEvents.BattleUpdate, r.Battle_Update);
        Handlers.Add(ServerEvents.BulletNew, r.Battle_BulletNew);
        Handlers.Add(ServerEvents.Bullet, r.Battle_Bullet);
        Handlers.Add(ServerEvents.BulletBounce, r.Battle_BulletBounce);
        Handlers.Add(ServerEvents.DamageEvent, r.Battle_DmgEvent);
        Handlers.Add(ServerEvents.FindArena, r.Battle_Wait);
        Handlers.Add(ServerEvents.Config, r.Config_Event);
        Handlers.Add(ServerEvents.ApiCoinResult, r.ApiCoinResult);
        Handlers.Add("error", _ => EventManager.DelayEvent.Add("ReConnect", mainServer.Connect, 1500, false));
    }

    private readonly InboundEventLog _eventLog = new();

    /// <summary>The connection's event callback; runs on the main loop or on the socket's threads, logging to this component's host.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public void OnEvent(string _eventName, JsonObject? _jsonObject)
    {
        if (_eventName != "serverTime") _eventLog.Write(Host.Log, _eventName, _jsonObject);
        lock (s_lock) responseObjects.Add(new ResponseObject(_eventName, _jsonObject));
    }

    protected override void FixedUpdate() => Dispatch(Host.Log);

    /// <summary>One dispatch pass. Entries appended during the pass are handled in it too; a failing handler is logged to <paramref name="log"/>.</summary>
    public static void Dispatch(AppLog? log = null)
    {
        for (int position = 0; ; position++)
        {
            ResponseObject? entry;
            lock (s_lock)
            {
                if (position >= responseObjects.Count) break;
                entry = responseObjects[position];
                if (entry == null) continue;
                responseObjects[position] = null;
            }
            if (!Handlers.TryGetValue(entry.eventName, out var handler)) continue;
            try { handler(entry.jsonObject); }
            catch (Exception e)
            {
                log?.Exception(e);
            }
        }
        lock (s_lock) responseObjects.RemoveAll(static e => e == null);
    }

    public void Exit() => Handlers.Clear();
}
