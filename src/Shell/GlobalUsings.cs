global using Lanternfolk.Engine;
global using Lanternfolk.Shell.Core;
