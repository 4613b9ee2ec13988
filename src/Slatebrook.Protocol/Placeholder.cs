namespace Slatebrook.Protocol;
