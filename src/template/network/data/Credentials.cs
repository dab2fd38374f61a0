namespace Brimvale.Network.Data;

/// <summary>A portal user's nick and password, as the settings menu, the hub and the login pass them around.</summary>
public sealed class Credentials
{
    public string user = "";
    public string password = "";

    /// <summary>True when both parts are filled in; an automatic login needs both.</summary>
    public bool Validate() => user != "" && password != "";
}
