namespace Brimvale.Data;

/// <summary>
/// The portal's four addresses, by platform and deployment, each a pattern with {0} where the service name goes.
/// Phone builds use absolute addresses; the browser build's may leave the scheme, or the host too, to the hosting page.
/// </summary>
public sealed record Endpoints(string MobileProduction, string MobileTest, string WebGLProduction, string WebGLTest)
{
    public static readonly Endpoints None = new("", "", "", "");
}
