using Ostrel.Testing;

namespace Engine.Tests;

/// <summary>The headless test engine; an existing folder makes it a restart.</summary>
public sealed class TestEngine(string? dataDir = null) : HeadlessEngine("engine-test-", dataDir);
