/*
 * Passes as soon as the test assembly builds, loads and runs.
 */
namespace Zumbora.Engine.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.True(true); }
