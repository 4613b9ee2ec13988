namespace Slatebrook.Engine;
