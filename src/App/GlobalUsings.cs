global using Lanternfolk.Engine;
