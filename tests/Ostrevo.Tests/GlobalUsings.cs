// The game's folders are namespaces of their own; every file sees them all, as one game.
global using Ostrevo.Core;
global using Ostrevo.Lobby;
global using Ostrevo.Platform;
global using Ostrevo.Practice;
global using Ostrevo.Practice.Rules;
global using Ostrevo.Store;
global using Ostrevo.Table;
global using Ostrevo.Tests.Support;
