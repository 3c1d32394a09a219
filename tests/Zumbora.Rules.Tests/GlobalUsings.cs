global using Xunit;
global using Zumbora.Rules;
