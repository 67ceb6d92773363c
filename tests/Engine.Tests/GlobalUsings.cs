global using Object = Lanternfolk.Engine.Objects.Object;
global using Lanternfolk.Tests.Shared;
