global using Lanternfolk.Engine;
global using Lanternfolk.Shell.Core;
global using Lanternfolk.Shell.Text;
global using Lanternfolk.Shell.Net;
