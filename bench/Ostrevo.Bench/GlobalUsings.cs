// The game's namespaces whose screens and rules the benchmarks drive; the rest of the game is not named here.
global using Ostrevo.Core;
global using Ostrevo.Lobby;
global using Ostrevo.Practice.Rules;
global using Ostrevo.Store;
global using Ostrevo.Table;
