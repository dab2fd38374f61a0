namespace Whistlestop.Engine;

/// <summary>
/// Where secrets are kept on this device: the session's Secret Service, or the file store in the data
/// folder where the session has none. Reads and changes may throw; <see cref="CredentialStore"/> answers for them.
/// </summary>
public interface ISecretStore
{
    /// <summary>Where the secrets are, for the log.</summary>
    string Where { get; }

    /// <summary>The clear text, or null when absent.</summary>
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
