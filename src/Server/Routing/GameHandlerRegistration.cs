using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace MageDuel.Server.Routing;

public static class GameHandlerRegistration
{
    /// <summary>
    /// Registers a handler as a singleton that the default router dispatches to; the concrete type
    /// stays resolvable too, for services that call it directly.
    /// </summary>
    public static IServiceCollection AddGameHandler<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] THandler>(this IServiceCollection services)
        where THandler : class, IGameHandler
    {
        services.TryAddSingleton<THandler>();
        services.AddSingleton<IGameHandler>(sp => sp.GetRequiredService<THandler>());
        return services;
    }

    public static IServiceCollection AddGameHandler(this IServiceCollection services, IGameHandler handler)
    {
        services.AddSingleton(handler);
        return services;
    }
}
