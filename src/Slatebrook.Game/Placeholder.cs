namespace Slatebrook.Game;
