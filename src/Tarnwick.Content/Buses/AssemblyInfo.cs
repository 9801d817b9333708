using System.Runtime.CompilerServices;

// The bus tests look at the generated shapes directly.
[assembly: InternalsVisibleTo("Tarnwick.Game.Tests")]
[assembly: InternalsVisibleTo("Tarnwick.Fuzz")]
