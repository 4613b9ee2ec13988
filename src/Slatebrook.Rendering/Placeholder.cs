namespace Slatebrook.Rendering;
