/*
 * Passes as soon as the test project compiles and runs.
 */
namespace Zumbora.Server.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.True(true); }
