global using Lanternfolk.Engine;
global using Lanternfolk.Shell.Core;
global using Lanternfolk.Shell.Packs;
global using Lanternfolk.Shell.Resources;
global using Lanternfolk.Shell.Update;
global using Lanternfolk.Shell.Text;
global using Lanternfolk.Shell.Net;
