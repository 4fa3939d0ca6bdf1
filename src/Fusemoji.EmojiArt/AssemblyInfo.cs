using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Fusemoji.EmojiArt.Tests")]
