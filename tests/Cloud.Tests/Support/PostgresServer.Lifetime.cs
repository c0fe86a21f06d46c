namespace ArView.Cloud.Tests.Support;

/// <summary>As a test fixture: started before the first test that uses it, stopped after the last.</summary>
public sealed partial class PostgresServer : IAsyncLifetime;
