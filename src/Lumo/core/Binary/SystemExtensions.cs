using System.Buffers;

namespace Lumo;
