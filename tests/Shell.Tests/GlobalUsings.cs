global using Lanternfolk.Tests.Shared;
