global using Mistblade.Testing;
global using Xunit;
