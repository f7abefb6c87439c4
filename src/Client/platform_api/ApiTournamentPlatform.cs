using MageDuel.Client.App;

namespace MageDuel.Client.PlatformApi;

/// <summary>The tournament platform as the game reaches it: through <see cref="ApiService"/>.</summary>
public sealed class ApiTournamentPlatform : ITournamentPlatform
{
    public void ApiUpdate() => ApiService.ApiUpdate();

    public void BattleStatus(string roomID, string status) => ApiService.BattleStatus(roomID, status);

    public void OpenSignInPage() => ApiService.OpenApi(ApiService.SignInPage);
}
