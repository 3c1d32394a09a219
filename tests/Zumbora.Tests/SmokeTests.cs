/*
 * Compares the game's title, which needs the referenced code to compile and load.
 */
namespace Zumbora.Tests;
public class SmokeTests { [Xunit.Fact] public void Builds() => Xunit.Assert.Equal("Zumbora", GameInfo.Title); }
