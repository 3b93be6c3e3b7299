using System.Runtime.CompilerServices;

// The content tests check the rasterizer and the synthesizer directly.
[assembly: InternalsVisibleTo("Game.Tests")]
