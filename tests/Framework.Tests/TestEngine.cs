using Ostrel.Testing;

namespace Framework.Tests;

/// <summary>The headless test engine; frames of several seconds are part of what the timer tests step through.</summary>
public sealed class TestEngine() : HeadlessEngine("framework-test-", maximumDeltaTime: 100f);
