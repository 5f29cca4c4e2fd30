# Drives the real window with xdotool: aims the claw at blocks picked from screenshots, corrects by the
# landing cue seen in the next screenshot, lets go, and keeps the screenshots. Build src/desktop -c Release first,
# then run inside xvfb-run:
#   xvfb-run -a -s "-screen 0 540x960x24" python3 tools/WindowDrive/drive.py OUTDIR LEVEL_SKIPS GRABS SEED
# LEVEL_SKIPS presses N that many times first (0 plays level 1, 11 plays level 12). The camera is the level's
# framing at 540 x 960, asked of the claw playtest (build tools/ClawPlaytest -c Release too).
import math, os, random, subprocess, sys, time

class Img:
    def __init__(self, path):
        self.w, self.h = 540, 960
        raw = subprocess.run(["convert", path, "-crop", "540x960+0+0", "-depth", "8", "rgb:-"], capture_output=True).stdout
        self.raw = raw
    def getpixel(self, xy):
        x, y = xy; i = (y*self.w + x)*3
        return self.raw[i:i+3]
W,H=540,960
SENS=4.5
FWD=UP=CAM=None; RIGHT=(1,0,0); TH=None
def set_camera(cam, pitch, fov):
    global FWD, UP, CAM, TH
    p=math.radians(pitch)
    FWD=(0,-math.sin(p),math.cos(p)); UP=(0,math.cos(p),math.sin(p))
    CAM=cam; TH=math.tan(math.radians(fov)/2)
def load_camera(level):
    # the framing rule's camera for the level: "... camera x y z pitch P fov F"
    tool=os.path.join(os.path.dirname(os.path.abspath(__file__)), "../ClawPlaytest/bin/Release/net10.0/ClawPlaytest.dll")
    row=subprocess.run(["dotnet",tool,"--framing",str(level),str(level)],capture_output=True,text=True).stdout.strip().split("\n")[-1]
    nums=[float(v) for v in row.split("camera")[1].replace("pitch","").replace("fov","").split()]
    set_camera(tuple(nums[0:3]), nums[3], nums[4])
def dot(a,b): return sum(x*y for x,y in zip(a,b))
def project(pt):
    d=[pt[i]-CAM[i] for i in range(3)]
    z=dot(d,FWD); x=dot(d,RIGHT); y=dot(d,UP)
    return ((x/(z*TH*W/H)+1)/2*W, H-(y/(z*TH)+1)/2*H)
def unproject(px,py,h):
    nx=px/W*2-1; ny=(H-py)/H*2-1
    d=[FWD[i]+RIGHT[i]*nx*TH*W/H+UP[i]*ny*TH for i in range(3)]
    t=(h-CAM[1])/d[1]
    return (CAM[0]+d[0]*t, CAM[2]+d[2]*t)
def sh(*a): return subprocess.run(a,capture_output=True,text=True).stdout.strip()
out=sys.argv[1]; level_keys=int(sys.argv[2]); grabs=int(sys.argv[3]); seed=int(sys.argv[4])
rnd=random.Random(seed)
os.makedirs(out,exist_ok=True)
game=subprocess.Popen(["dotnet",os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../src/desktop/bin/Release/net10.0/pindle.dll"),"--data-dir",out+"/data","--ads-unavailable"],stdout=open(out+"/game.log","w"),stderr=subprocess.STDOUT)
win=""
for _ in range(120):
    time.sleep(0.5)
    win=sh("xdotool","search","--name","Pindle")
    if win: win=win.split()[0]; break
time.sleep(4)
def shot(name):
    path=f"{out}/{name}.png"
    subprocess.run(["import","-window","root",path]); return path
def move(x,y):
    # a negative figure reads as an option to xdotool; the window's edge is as far as a hand goes
    x=min(max(0,int(round(x))),W-1); y=min(max(0,int(round(y))),H-1)
    subprocess.run(["xdotool","mousemove","--window",win,str(x),str(y)])
def down(): subprocess.run(["xdotool","mousedown","1"])
def up(): subprocess.run(["xdotool","mouseup","1"])
# leave the start screen: a short drag
move(270,520); down(); time.sleep(0.1)
for i in range(10): move(270,520-i*3); time.sleep(0.03)
up(); time.sleep(1.0)
for _ in range(level_keys):
    subprocess.run(["xdotool","key","--window",win,"n"]); time.sleep(2.5)
load_camera(level_keys+1)
claw=(-1.3,-2.4)   # the claw waits over the hole
def is_block(c):
    r,g,b=c[:3]
    floor=abs(r-g)<45 and abs(g-b)<70 and r>150 and b<190 and r>b   # sand
    sky=b>r+20 and b>200 and g>170
    grey=max(r,g,b)-min(r,g,b)<25
    return not floor and not sky and not grey
def cue_centre(img, near):
    # the cue's outline rings are the darkest thing on the stage: look for them round where the claw should be
    x0,y0=near
    pts=[(x,y) for y in range(max(140,int(y0)-140),min(860,int(y0)+140),2) for x in range(max(0,int(x0)-140),min(W,int(x0)+140),2)
         if max(img.getpixel((x,y)))<70]
    if len(pts)<6: return None
    return (sum(x for x,_ in pts)/len(pts), sum(y for _,y in pts)/len(pts))
log=open(out+"/grabs.txt","w")
for g in range(grabs):
    img=Img(shot(f"before-{g:02d}"))
    # the floor's own colour, read where the pile never reaches: lit floors differ by level
    fl=img.getpixel((40,300))
    def bare(c): return sum(abs(int(c[i])-int(fl[i])) for i in range(3))<60
    cands=[(x,y) for y in range(150,830,6) for x in range(30,W-30,6) if is_block(img.getpixel((x,y))) and not bare(img.getpixel((x,y)))]
    # leave the tray's quarter alone: it holds what was delivered
    tx,ty=project((-1.3,0,-2.4))
    cands=[c for c in cands if not (abs(c[0]-tx)<70 and abs(c[1]-ty)<60)]
    # only the pile's ground: the see-through guard in front of it and the hint's hand are no blocks
    def on_pile(c):
        x,z=unproject(c[0],c[1],0.25)
        return -2.3<x<2.3 and -1.5<z<2.8
    cands=[c for c in cands if on_pile(c)]
    if not cands: print("no block in sight",file=log); break
    px,py=rnd.choice(cands)
    aim=unproject(px,py,0.25)
    start=(270,520)
    def pointer_for(world):
        return (start[0]+(world[0]-claw[0])/SENS*W, start[1]-(world[1]-claw[1])/SENS*H*0.5)
    move(*start); time.sleep(0.1); down(); time.sleep(0.1)
    to=pointer_for(aim)
    for i in range(1,16): move(start[0]+(to[0]-start[0])*i/15,start[1]+(to[1]-start[1])*i/15); time.sleep(0.03)
    time.sleep(1.4)
    seen=shot(f"aim-{g:02d}")
    c=cue_centre(Img(seen),(px,py))
    note=""
    if c:
        # correct by what the cue's miss looks like on the ground, as a hand does by eye
        a0=unproject(c[0],c[1],0.25); a1=unproject(px,py,0.25)
        to=(to[0]+(a1[0]-a0[0])/SENS*W, to[1]-(a1[1]-a0[1])/SENS*H*0.5)
        move(*to); time.sleep(0.6)
        note=f"cue seen at ({c[0]:.0f},{c[1]:.0f}), target ({px},{py})"
    up()
    claw=(aim[0],aim[1])
    time.sleep(7.5)
    claw=(-1.3,-2.4)
    print(f"grab {g}: aim {aim[0]:.2f},{aim[1]:.2f} {note}",file=log,flush=True)
shot("end")
game.terminate()
