using Brackenfall.Backend.Service.Security;
using Brackenfall.Backend.Service.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackenfall.Backend.Service;

/// <summary>How a service instance is set up.</summary>
public sealed record BackendOptions
{
    /// <summary>The SQLite file of the store (unused when <see cref="Postgres"/> is set).</summary>
    public required string DatabasePath { get; init; }

    /// <summary>PostgreSQL instead of the SQLite file: the store several instances can share.</summary>
    public PostgresSettings? Postgres { get; init; }

    /// <summary>This instance's name in the presence table and in the database server's views.</summary>
    public string InstanceId { get; init; } = Secrets.NewId();

    /// <summary>The seed folder (game properties, localisation, regions, ...).</summary>
    public required string SeedDirectory { get; init; }

    /// <summary>The address clients reach the service at, written into the served properties.</summary>
    public string PublicBase { get; init; } = "http://embedded.backend/";

    /// <summary>Set when the service is reached over TLS: every seeded URL must then be https.</summary>
    public bool RequireHttps { get; init; }

    public IClock Clock { get; init; } = SystemClock.Instance;
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;
    public IExternalTokenValidator ExternalTokens { get; init; } = new DisabledExternalValidator();

    /// <summary>Per-connection, per-address and per-session limits.</summary>
    public ServiceLimits Limits { get; init; } = new();

    /// <summary>
    /// Whether translators may edit texts on this service (<c>allow_translation_edits</c>). Off by
    /// default: a public service takes no text edits at all, whoever asks.
    /// </summary>
    public bool AllowTranslationEdits { get; init; }

    /// <summary>The features the service runs: their handlers and migrations. Every feature by default.</summary>
    public IReadOnlyList<Feature> Features { get; init; } = FeatureTable.All;

    /// <summary>Further handler modules (operations tooling, tests).</summary>
    public IReadOnlyList<object> ExtraHandlers { get; init; } = [];
}
