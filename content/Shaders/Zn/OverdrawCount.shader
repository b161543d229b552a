// Overdraw counting: every transparent fragment adds a fixed step, so the sum grows with the layers drawn.
#shader Zn/OverdrawCount
#queue 3000
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#ztest LEqual
#blend One One
#vertex
void main() { gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }
#fragment
void main() { FragColor = vec4(0.1, 0.1, 0.1, 1.0); }
