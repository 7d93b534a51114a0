namespace Pellamoor.LocalService.Features;

/// <summary>Registers and maps the feature groups beyond sign-in and the own profile.</summary>
internal static class FeatureServices
{
    public static void Add(IServiceCollection services)
    {
    }

    public static void Map(WebApplication app)
    {
    }
}
