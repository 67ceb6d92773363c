global using Object = Lanternfolk.Engine.Objects.Object;
