namespace Brimwell.ContentServer;

/// <summary>How a content server instance is started.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder holding content.db, the client-secret file and the drawn-art cache. Created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>Listening address such as "http://127.0.0.1:5080". When unset, http://127.0.0.1:<see cref="Port"/>.
    /// Plain HTTP is accepted on loopback addresses only.</summary>
    public string? Urls { get; init; }

    /// <summary>Loopback port used when <see cref="Urls"/> is unset; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>64 hexadecimal characters. When unset, the secret kept in DataDir/client-secret is used (made on first run).</summary>
    public string? ClientSecret { get; init; }

    /// <summary>Turns the fault switches on (tests only). Never set by the console program.</summary>
    public bool EnableFaults { get; init; }

    /// <summary>A fault-switch object to use; implies <see cref="EnableFaults"/>.</summary>
    public FaultSwitches? Faults { get; init; }

    /// <summary>Seed configuration (demo members); defaults to demo-seed-settings.json beside the assembly.</summary>
    public string? SeedSettingsPath { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for newly stored password hashes.</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>How long a signed audio URL handed out by part/get stays valid.</summary>
    public TimeSpan SignedUrlLifetime { get; init; } = TimeSpan.FromHours(6);

    /// <summary>Receives one line per notable server event (never secrets or form fields). Null: silent.</summary>
    public Action<string>? Log { get; init; }
}
