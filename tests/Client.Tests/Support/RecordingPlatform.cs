using MageDuel.Client.App;

namespace MageDuel.Client.Tests;

/// <summary>A tournament platform that only notes what the client asked of it, in order.</summary>
internal sealed class RecordingPlatform : ITournamentPlatform
{
    public readonly List<string> Calls = new();

    /// <summary>Also told of every call, for a test that keeps one journal of several sources.</summary>
    public Action<string>? Seen;

    public int Polls => Calls.Count(c => c == "update");

    public List<(string Room, string Status)> Statuses =>
        Calls.Where(c => c.Contains(':')).Select(c => (c[..c.IndexOf(':')], c[(c.IndexOf(':') + 1)..])).ToList();

    public void ApiUpdate() => Note("update");

    public void BattleStatus(string roomID, string status) => Note(roomID + ":" + status);

    public void OpenSignInPage() => Note("sign-in page");

    private void Note(string call)
    {
        Calls.Add(call);
        Seen?.Invoke(call);
    }
}
