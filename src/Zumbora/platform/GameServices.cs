using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>
/// Where the running host finds the services: their address and the profile-service client made for it.
/// The desktop sets the address before the first scene; tests point it at their in-process server.
/// </summary>
public sealed class GameServices
{
    public const string DefaultAddress = "http://127.0.0.1:5080";

    /// <summary>The services' base address (http or https).</summary>
    public string Address { get; set; } = DefaultAddress;

    public static GameServices Current => EngineContext.Current.Single(() => new GameServices());

    /// <summary>The profile-service client of this host, made on first use for <see cref="Address"/>.</summary>
    public static IProfileService Profile
    {
        get
        {
            var ctx = EngineContext.Current;
            var existing = ctx.FindSingle<IProfileService>();
            if (existing != null) return existing;
            var made = new NetworkProfileService(Current.Address, ctx.Post);
            ctx.ClaimSingle<IProfileService>(made);
            return made;
        }
    }

    /// <summary>Drops the profile-service client (a user switch signs in afresh).</summary>
    public static void ResetProfile()
    {
        var ctx = EngineContext.Current;
        if (ctx.FindSingle<IProfileService>() is { } p)
        {
            ctx.ReleaseSingle(p);
            (p as IDisposable)?.Dispose();
        }
    }
}
